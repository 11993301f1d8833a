namespace Velmo.InGame;

/// <summary>Debug switches of the run, shipped as "Data/RunDebugSettings"; off in a release.</summary>
public class RunDebugSettings : SingletonSO<RunDebugSettings>
{
    /// <summary>Shows the debug button that opens the tuning panel.</summary>
    public bool showTuningPanel;

    public static bool ShowTuningPanel => Instance?.showTuningPanel ?? false;
}
