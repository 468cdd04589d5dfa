using Quibbet.Engine;

namespace Quibbet.Services;

/// <summary>The leaderboards and achievements front, on the game manager's object. Not built yet.</summary>
public class GameCenter : Behaviour
{
}
