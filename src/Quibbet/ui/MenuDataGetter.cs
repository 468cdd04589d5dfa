using Quibbet.Engine;

namespace Quibbet.UI;

/// <summary>Fills the menu's statistics panel; found on the main camera object at each scene load. Not built yet.</summary>
public class MenuDataGetter : Behaviour
{
}
