using Quibbet.Engine;
using Quibbet.Platform;

namespace Quibbet.UI;

/// <summary>Shows the device identifier that the log reports carry, so a player can quote it.</summary>
public class DeviceIdentifier : Behaviour
{
    /// <summary>The label that shows the identifier.</summary>
    public Engine.UI.Text? text;

    protected override void Start()
    {
        if (text is not null)
        {
            text.text = GamePlatform.device.deviceUniqueIdentifier;
        }
    }
}
