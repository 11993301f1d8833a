using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;
using Input = Velmo.Engine.Input.Input;
using InputKey = Velmo.Engine.Input.Key;

namespace Velmo.InGame;

/// <summary>
/// The microphone check: which microphone is in use (the player picks another with the arrows), a live level
/// meter with the jump and full-jump marks, and the sensitivity, which the player lowers, raises or calibrates:
/// a moment of quiet measures the room, a few shouts the voice, and both levels stay marked on the meter. Choices
/// are stored and reach the voice input at once. It listens to the same recording as the run, so closing it
/// leaves the recording open for the run when there is one. Works on unscaled time, so it runs over a frozen game.
/// The held keys and the gamepad trigger are listed after the microphones: with one of them picked, no microphone
/// is open, the meter shows what the held control gives (so the ramp can be learnt here), and the sensitivity and
/// calibration, which only a microphone needs, step aside.
/// </summary>
public class MicroCalibrationPanel : Component
{
    public const float StepFactor = 1.25f;
    public const float QuietSeconds = 2f;
    public const float ShoutSeconds = 3f;

    // The meter's full scale sits a little above a full jump, so a full jump is visibly reached.
    private const float MeterHeadroom = 1.25f;
    private const float MeterFallPerSecond = 0.8f;
    private const float MessageSeconds = 5f;
    private const float MarkInset = 6f;
    private const float DeviceRefreshSeconds = 0.5f;

    public Image? levelFill;
    public RectTransform? jumpMark;
    public RectTransform? fullMark;
    public RectTransform? floorMark;
    public RectTransform? voiceMark;
    public Text? deviceText;
    public Text? deviceCaption;
    public Text? sensitivityText;
    public Text? statusText;
    public Button? previousDeviceButton;
    public Button? nextDeviceButton;
    public Button? lowerButton;
    public Button? raiseButton;
    public Button? calibrateButton;

    private readonly float[] window = new float[256];
    private readonly List<float> quietLevels = new();
    private readonly List<float> shoutLevels = new();
    private AudioSource? source;
    private VoiceRecording? recording;
    private float shown;
    private float stepLeft;
    private string? message;
    private float messageLeft;
    private float deviceShownFor = float.PositiveInfinity;
    private HeldLoudness? held;
    private VoiceSourceKind? standIn;

    public float Sensitivity { get; private set; } = MicroSensitivity.Default;

    /// <summary>Mean absolute amplitude of the newest audio, before the sensitivity.</summary>
    public float Level { get; private set; }

    /// <summary>What the runner would get now: <see cref="Level"/> times the sensitivity, or what the held control gives.</summary>
    public float Loudness { get; private set; }

    public CalibrationStep Step { get; private set; }

    /// <summary>The room's level from the last calibration; null before one.</summary>
    public float? Floor { get; private set; }

    /// <summary>The voice's level from the last calibration; null before one.</summary>
    public float? Voice { get; private set; }

    public VoiceRecordingState RecordingState => recording?.State ?? VoiceRecordingState.Off;

    /// <summary>Builds the panel's widgets under <paramref name="parent"/> (a canvas or a popup's content).</summary>
    public static MicroCalibrationPanel Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var panel = KitBuilder.Panel("MicroCalibrationPanel", parent, anchor, position, new Vector2(900, 600));
        var root = panel.Transform;
        var center = new Vector2(0.5f, 0.5f);
        var previous = KitBuilder.Button("PreviousDevice", root, "◀", ButtonStyle.Secondary, center, new Vector2(-375, 215), new Vector2(110, 100));
        var next = KitBuilder.Button("NextDevice", root, "▶", ButtonStyle.Secondary, center, new Vector2(375, 215), new Vector2(110, 100));
        var device = KitBuilder.Label("Device", root, string.Empty, TypeScale.Body, Palette.Ink, center, new Vector2(0, 232), new Vector2(600, 50), "ExtraBold");
        var caption = KitBuilder.Label("DeviceCaption", root, string.Empty, TypeScale.Caption, Palette.InkSoft, center, new Vector2(0, 190), new Vector2(600, 36));
        var status = KitBuilder.Label("Status", root, string.Empty, TypeScale.Body, Palette.InkSoft, center, new Vector2(0, 120), new Vector2(840, 50));

        var meter = KitBuilder.Rect("Meter", root, center, new Vector2(0, 30), new Vector2(780, 64));
        meter.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.CreamDark;
            i.CornerRadius = Corners.Radius;
            i.OutlineColor = Palette.Ink;
            i.OutlineWidth = Corners.Ink;
        });
        var fill = KitBuilder.Rect("Fill", meter, center, Vector2.Zero, new Vector2(768, 52)).SceneObject.AddComponent<Image>(i =>
        {
            i.Color = Palette.Teal;
            i.CornerRadius = Corners.Radius - 6;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        RectTransform Mark(string name, Color color, float height, float width, string? label)
        {
            var mark = KitBuilder.Rect(name, meter, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(width, height));
            mark.Pivot = new Vector2(0.5f, 0.5f);
            mark.SceneObject.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.CornerRadius = width / 2;
                i.OutlineColor = Palette.Ink;
                i.OutlineWidth = label is null ? 0f : 3f;
                i.RaycastTarget = false;
            });
            if (label is not null)
            {
                KitBuilder.Label("Label", mark, label, TypeScale.Caption, Palette.Ink, new Vector2(0.5f, 0f), new Vector2(0, -50), new Vector2(140, 36));
            }

            return mark;
        }

        var jump = Mark("JumpMark", Palette.Ink, 84, 8, null);
        var full = Mark("FullMark", Palette.Ink, 84, 8, null);
        var floor = Mark("FloorMark", Palette.Teal, 40, 16, "room");
        var voice = Mark("VoiceMark", Palette.Coral, 40, 16, "voice");
        floor.SceneObject.SetActive(false);
        voice.SceneObject.SetActive(false);

        var sensitivity = KitBuilder.Label("Sensitivity", root, string.Empty, TypeScale.Body, Palette.Ink, center, new Vector2(0, -95), new Vector2(500, 50));
        var lower = KitBuilder.Button("Lower", root, "−", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(-300, 40), new Vector2(150, 110));
        var calibrate = KitBuilder.Button("Calibrate", root, "Calibrate", ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(380, 110));
        var raise = KitBuilder.Button("Raise", root, "+", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(300, 40), new Vector2(150, 110));

        return panel.SceneObject.AddComponent<MicroCalibrationPanel>(p =>
        {
            p.levelFill = fill;
            p.jumpMark = jump;
            p.fullMark = full;
            p.floorMark = floor;
            p.voiceMark = voice;
            p.deviceText = device;
            p.deviceCaption = caption;
            p.sensitivityText = sensitivity;
            p.statusText = status;
            p.previousDeviceButton = previous;
            p.nextDeviceButton = next;
            p.lowerButton = lower;
            p.raiseButton = raise;
            p.calibrateButton = calibrate;
        });
    }

    public void Lower() => Apply(Sensitivity / StepFactor);

    public void Raise() => Apply(Sensitivity * StepFactor);

    /// <summary>Picks the next (or, with -1, the previous) voice source in the list and listens to it.</summary>
    public void PickDevice(int direction)
    {
        var sources = VoiceSources.List();
        recording?.Reselect();
        deviceShownFor = float.PositiveInfinity;
        if (sources.Count == 0)
        {
            return;
        }

        var at = IndexOf(sources, VoiceSources.Current());
        var picked = sources[((at + direction) % sources.Count + sources.Count) % sources.Count];
        VoiceSources.Choose(picked);
        CancelCalibration();
        Floor = null;
        Voice = null;
        Layout();
    }

    /// <summary>Measures the room for a moment of quiet, then the voice over a few shouts, and sets the sensitivity from both.</summary>
    public void StartCalibration()
    {
        if (standIn is not null)
        {
            return;
        }

        quietLevels.Clear();
        shoutLevels.Clear();
        message = null;
        Step = CalibrationStep.Quiet;
        stepLeft = QuietSeconds;
    }

    protected override void Awake()
    {
        source = SceneObject.AddComponent<AudioSource>(s => s.OutputAudible = false);
        recording = new VoiceRecording(source, ConfigDataObject.Instance?.lengthSec ?? 1);
        previousDeviceButton?.OnClick.AddListener(() => PickDevice(-1));
        nextDeviceButton?.OnClick.AddListener(() => PickDevice(1));
        lowerButton?.OnClick.AddListener(Lower);
        raiseButton?.OnClick.AddListener(Raise);
        calibrateButton?.OnClick.AddListener(StartCalibration);
    }

    protected override void OnEnable()
    {
        Sensitivity = MicroSensitivity.Load(MicroSensitivity.Default);
        shown = 0f;
        CancelCalibration();
        message = null;
        recording?.Retry();
        deviceShownFor = float.PositiveInfinity;
        Layout();
    }

    protected override void OnDisable()
    {
        CancelCalibration();
        if (recording is null)
        {
            return;
        }

        // The run's voice input picks the open recording up at once; without one, nothing should keep listening.
        if (SceneObject.FindObjectOfType<MicroInput>() is not null)
        {
            recording.Detach();
        }
        else
        {
            recording.End();
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        standIn = VoiceSources.StandIn;
        Level = Listen();
        Loudness = standIn switch
        {
            VoiceSourceKind.Keys => Held.StepKey(Input.GetKey(InputKey.Space) || Input.GetMouseButton(0), dt),
            VoiceSourceKind.Gamepad => Held.StepTrigger(Input.GamepadTrigger, dt),
            _ => Level * Sensitivity,
        };
        messageLeft = Math.Max(0f, messageLeft - dt);
        if (Step != CalibrationStep.None)
        {
            Calibrate(dt);
        }

        var full = FullJump * MeterHeadroom;
        var target = full > 0f ? Math.Clamp(Loudness / full, 0f, 1f) : 0f;
        shown = Math.Max(target, shown - (MeterFallPerSecond * dt));
        if (levelFill is not null)
        {
            levelFill.FillAmount = shown;
            var held = shown * full;
            levelFill.Color = held >= FullJump ? Palette.Coral : held >= JumpMin ? Palette.Lemon : Palette.Teal;
        }

        ShowDevice();
        if (statusText is not null)
        {
            statusText.Value = Status();
        }
    }

    private HeldLoudness Held => held ??= new HeldLoudness(ConfigDataObject.Instance!);

    private static float FullJump => ConfigDataObject.Instance?.jumpMaxLoudness ?? 0f;

    private static float JumpMin => ConfigDataObject.Instance?.jumpMinLoudness ?? 0f;

    private static float MoveMin => ConfigDataObject.Instance?.moveMinLoudness ?? 0f;

    private static int IndexOf(IReadOnlyList<VoiceSource> sources, VoiceSource? source)
    {
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i] == source)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>The newest level of the source in use, from the recording shared with the run.</summary>
    private float Listen()
    {
        if (standIn is not null)
        {
            // No microphone to listen to; the recording is ended by its next step once a microphone is picked again.
            if (recording?.Device is not null)
            {
                recording.End();
            }

            return 0f;
        }

        if (recording is null || source is null || recording.Step() != VoiceRecordingState.Live)
        {
            return 0f;
        }

        source.GetOutputData(window, 0);
        return VoiceAnalysis.Loudness(window, 1f);
    }

    private void Calibrate(float dt)
    {
        if (RecordingState != VoiceRecordingState.Live)
        {
            // A microphone still starting is waited for; one that can't be used ends it, and the status line says why.
            if (RecordingState is not (VoiceRecordingState.Starting or VoiceRecordingState.Off))
            {
                CancelCalibration();
            }

            return;
        }

        (Step == CalibrationStep.Quiet ? quietLevels : shoutLevels).Add(Level);
        stepLeft -= dt;
        if (stepLeft > 0f)
        {
            return;
        }

        if (Step == CalibrationStep.Quiet)
        {
            Floor = SensitivityCalibration.NoiseFloor(quietLevels);
            Voice = null;
            Step = CalibrationStep.Shout;
            stepLeft = ShoutSeconds;
            Layout();
            return;
        }

        var result = SensitivityCalibration.Choose(quietLevels, shoutLevels, shoutLevels.Count / ShoutSeconds, MoveMin, FullJump);
        Step = CalibrationStep.None;
        Floor = result.Floor;
        Voice = result.Voice > 0f ? result.Voice : null;
        message = result.Message;
        messageLeft = MessageSeconds;
        if (result.Accepted)
        {
            Apply(result.Sensitivity);
        }
        else
        {
            Layout();
        }
    }

    private void CancelCalibration()
    {
        Step = CalibrationStep.None;
        stepLeft = 0f;
    }

    private void Apply(float sensitivity)
    {
        Sensitivity = MicroSensitivity.Save(sensitivity);
        foreach (var voice in SceneObject.FindObjectsOfType<MicroInput>())
        {
            voice.sensitivity = Sensitivity;
        }

        Layout();
    }

    private void Layout()
    {
        standIn = VoiceSources.StandIn;
        if (sensitivityText is not null)
        {
            sensitivityText.Value = standIn is null ? $"Sensitivity {Sensitivity:0}%" : "Tap for a hop, hold for a full jump";
        }

        foreach (var button in new[] { lowerButton, raiseButton, calibrateButton })
        {
            button?.SceneObject.SetActive(standIn is null);
        }

        var full = FullJump * MeterHeadroom;
        if (full <= 0f || levelFill is null)
        {
            return;
        }

        var width = levelFill.RectTransform.SizeDelta.X;
        void Place(RectTransform? mark, float? loudness)
        {
            if (mark is null)
            {
                return;
            }

            mark.SceneObject.SetActive(loudness is not null);
            if (loudness is { } value)
            {
                mark.AnchoredPosition = new Vector2(MarkInset + (width * Math.Clamp(value / full, 0f, 1f)), 0);
            }
        }

        Place(jumpMark, JumpMin);
        Place(fullMark, FullJump);
        Place(floorMark, Floor * Sensitivity);
        Place(voiceMark, Voice * Sensitivity);
    }

    private void ShowDevice()
    {
        // Twice a second is enough to see a device come or go, and spares building the list every frame.
        deviceShownFor += Time.UnscaledDeltaTime;
        if (deviceShownFor < DeviceRefreshSeconds)
        {
            return;
        }

        deviceShownFor = 0f;
        var sources = VoiceSources.List();
        var current = VoiceSources.Current();
        if (deviceText is not null)
        {
            deviceText.Value = current?.Name ?? "No microphone";
        }

        if (deviceCaption is not null)
        {
            deviceCaption.Value = current is null ? string.Empty : $"In use · {IndexOf(sources, current) + 1} of {sources.Count}";
        }
    }

    private string Status()
    {
        if (standIn is { } control)
        {
            return HeldStatus(control);
        }

        switch (RecordingState)
        {
            case VoiceRecordingState.NoDevice:
                return "No microphone found";
            case VoiceRecordingState.Unopenable:
                return "This microphone will not open: pick another";
            case VoiceRecordingState.Lost:
                return "This microphone sends no sound: pick another";
            case VoiceRecordingState.Starting:
            case VoiceRecordingState.Off:
                return Step == CalibrationStep.None ? "Listening…" : "Waiting for the microphone…";
        }

        if (Step == CalibrationStep.Quiet)
        {
            return $"Stay quiet… {Math.Ceiling(stepLeft):0}";
        }

        if (Step == CalibrationStep.Shout)
        {
            return $"Shout \"Jump!\" a few times… {Math.Ceiling(stepLeft):0}";
        }

        if (message is not null && messageLeft > 0f)
        {
            return message;
        }

        return LevelWords("Speak up to jump");
    }

    private string HeldStatus(VoiceSourceKind control)
    {
        if (control == VoiceSourceKind.Gamepad)
        {
            return Input.IsGamepadConnected ? LevelWords("Pull a trigger to jump") : "No gamepad found: connect one";
        }

        return LevelWords("Hold space or the mouse button to jump");
    }

    private string LevelWords(string quiet)
    {
        // The held meter level, so the words do not flicker between syllables.
        var level = shown * FullJump * MeterHeadroom;
        return level >= FullJump ? "Full jump!" : level >= JumpMin ? "Jump!" : quiet;
    }
}
