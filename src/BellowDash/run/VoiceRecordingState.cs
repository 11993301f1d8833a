namespace Velmo.InGame;

public enum VoiceRecordingState
{
    /// <summary>Not listening.</summary>
    Off,

    /// <summary>Recording, waiting for the device's first samples.</summary>
    Starting,

    /// <summary>The source plays the live recording.</summary>
    Live,

    /// <summary>No capture device is listed.</summary>
    NoDevice,

    /// <summary>The device is listed but would not open.</summary>
    Unopenable,

    /// <summary>The device sent nothing for too long, or left the device list while in use.</summary>
    Lost,
}
