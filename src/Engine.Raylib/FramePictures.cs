namespace Quibbet.Engine.Raylib;

/// <summary>A run of a fixed number of frames that saves a picture of the last one, when given a file.</summary>
public sealed class FramePictures : IPictureSchedule
{
    private readonly int _frames;
    private readonly string? _path;
    private int _drawn;
    private bool _done;

    /// <summary>Runs <paramref name="frames"/> frames (at least 1), then saves the picture to <paramref name="path"/> when it is set.</summary>
    public FramePictures(int frames, string? path)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        _frames = frames;
        _path = path;
    }

    public WindowShape? window => null;

    public bool finished => _done;

    public int missed => _path is not null && !_done ? 1 : 0;

    public string? PictureDue(EngineHost host, bool windowReady)
    {
        if (_done || ++_drawn < _frames)
        {
            return null;
        }

        if (_path is null)
        {
            _done = true;
        }

        return _path;
    }

    public void PictureTaken(bool saved) => _done = true;
}
