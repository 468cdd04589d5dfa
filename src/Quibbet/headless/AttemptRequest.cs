namespace Quibbet.Headless;

/// <summary>
/// One headless attempt to play: a level, its tap schedule in physics steps since the
/// countdown's end, a step limit and the frames' pacing (default: <see cref="FramePacing.Fastest"/>). A pool
/// plays <see cref="before"/>, when given, first on the same game, so the attempt follows it in
/// the same process as a player's next attempt would. With <see cref="marathon"/> the level is played
/// inside that marathon.
/// </summary>
public sealed record AttemptRequest(string scene, IReadOnlyList<int> taps, int maxSteps, FramePacing? pacing = null, AttemptRequest? before = null, MarathonContext? marathon = null);
