/*
 * Gates the game's events and converts their parameters before they reach an analytics service.
 * SendEvent and SendEventParam do nothing until CompleteFirebaseInit has set canUseFirebase; after
 * that, each EventParam goes through Convert into the service's own type. OnEnable gathers the
 * device id, version and platform, which UpdateCommonEventParamArray combines with the session id.
 */
using Velmo.Engine.Core;
using Velmo.Services.Analytics;

namespace Velmo;

/// <summary>
/// Reports the game's events. Nothing is sent until the cloud start-up has finished and
/// <see cref="CompleteFirebaseInit"/> was called; events before that are dropped.
/// </summary>
public class GlobalAnalyticsManager : Component
{
    private string? uid;
    private string deviceId = string.Empty;
    private long sessionId;
    private string appVersion = string.Empty;
    private string appPlatform = string.Empty;
    private EventParam[] commonEventParamArray = Array.Empty<EventParam>();
    private AnalyticsParameter[] commonParameterArray = Array.Empty<AnalyticsParameter>();
    private readonly EventParam[] outGameEventParamArray = Array.Empty<EventParam>();
    private readonly AnalyticsParameter[] outGameParameterArray = Array.Empty<AnalyticsParameter>();
    private bool canUseFirebase;

    private readonly RecordingAnalyticsService unconnected = new();
    private IAnalyticsService? service;

    /// <summary>Where events go: one set here, else the collector the game was pointed at, else memory only.</summary>
    public IAnalyticsService Service
    {
        // Resolved on each access, so events move to the collector as soon as
        // ServiceConnection.PointAt has created it and back to memory after Reset. A service set
        // here wins over both.
        get => service ?? ServiceConnection.Analytics ?? (IAnalyticsService)unconnected;
        set => service = value;
    }

    public long SessionId => sessionId;

    public bool CanUseFirebase => canUseFirebase;

    public string? Uid
    {
        get => uid;
        set => uid = value;
    }

    public void CompleteFirebaseInit()
    {
        Log.Info("CompleteFirebaseInit");
        canUseFirebase = true;
    }

    public void SendEvent(string eventName)
    {
        if (canUseFirebase)
        {
            Service.LogEvent(eventName);
        }
    }

    public void SendEventParam(string eventName, EventParam[]? eventParam)
    {
        if (canUseFirebase)
        {
            // A null array is sent as an empty one, so callers may pass null for an event without
            // parameters.
            Service.LogEvent(eventName, GetEventParameter(eventParam ?? Array.Empty<EventParam>()));
        }
    }

    /// <summary>
    /// Stores the value only; the common arrays keep the previous id until
    /// UpdateCommonEventParamArray runs again.
    /// </summary>
    public void SetSessionId(long value) => sessionId = value;

    /// <summary>
    /// Takes a snapshot of the four fields, so call it after OnEnable and SetSessionId. Both arrays
    /// are rebuilt together and stay in the same order.
    /// </summary>
    public void UpdateCommonEventParamArray()
    {
        commonEventParamArray = new[]
        {
            new EventParam(Key.Analytics.ParamName.SessionId, sessionId),
            new EventParam(Key.Analytics.ParamName.DeviceId, deviceId),
            new EventParam(Key.Analytics.ParamName.Version, appVersion),
            new EventParam(Key.Analytics.ParamName.Platform, appPlatform),
        };
        commonParameterArray = commonEventParamArray.Select(Convert).ToArray();
    }

    protected override void OnEnable()
    {
        deviceId = DeviceIdentity.Get();
        appVersion = Application.Version;
        // Any system other than Windows and macOS is reported as LinuxPlayer.
        appPlatform = OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";
    }

    /// <summary>
    /// Passes through the same gate, so quitting before start-up has finished sends nothing.
    /// </summary>
    protected override void OnApplicationQuit() => SendEventParam(Key.Analytics.Event.QuitGame, Array.Empty<EventParam>());

    private AnalyticsParameter[] GetEventParameter(EventParam[] eventParam)
    {
        var converted = eventParam.Select(Convert);
        if (commonParameterArray.Length > 0 && outGameParameterArray.Length > 0)
        {
            return commonParameterArray.Concat(outGameParameterArray).Concat(converted).ToArray();
        }

        return converted.ToArray();
    }

    /// <summary>
    /// Double is the remaining case once the other two flags are ruled out. A string parameter
    /// whose value is null is still converted as a string.
    /// </summary>
    private static AnalyticsParameter Convert(EventParam p) =>
        p.IsString ? new(p.Key, p.ValueString) : p.IsLong ? new(p.Key, p.ValueLong) : new(p.Key, p.ValueDouble);
}
