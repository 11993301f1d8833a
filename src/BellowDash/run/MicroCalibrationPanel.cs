using System.Numerics;
using Velmo.Art.Kit;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Engine.UI;

namespace Velmo.InGame;

/// <summary>
/// The microphone check: a live level meter with the jump and full-jump marks, and the sensitivity, which the
/// player lowers, raises or sets by shouting for three seconds. The choice is stored and applied to the voice
/// input at once. While open it listens on its own (muted) recording, unless a run is already listening, and it
/// ends its recording when closed. Works on unscaled time, so it runs inside a popup over a frozen game.
/// </summary>
public class MicroCalibrationPanel : Component
{
    public const float StepFactor = 1.25f;
    public const float AutoSeconds = 3f;

    // The meter's full scale sits a little above a full jump, so a full jump is visibly reached.
    private const float MeterHeadroom = 1.25f;
    private const float MeterFallPerSecond = 0.8f;
    private const float QuietestShout = 0.002f;
    private const int RecordSeconds = 1;

    public Image? levelFill;
    public RectTransform? jumpMark;
    public RectTransform? fullMark;
    public Text? sensitivityText;
    public Text? statusText;
    public Button? lowerButton;
    public Button? raiseButton;
    public Button? autoButton;

    private readonly float[] window = new float[256];
    private readonly List<float> autoLevels = new();
    private AudioSource? source;
    private bool ownsRecording;
    private bool waitingForSamples;
    private float shown;
    private float autoLeft;
    private float tooQuietLeft;

    public float Sensitivity { get; private set; } = MicroSensitivity.Default;

    /// <summary>Mean absolute amplitude of the newest audio, before the sensitivity.</summary>
    public float Level { get; private set; }

    /// <summary>What the runner would get now: <see cref="Level"/> times the sensitivity.</summary>
    public float Loudness => Level * Sensitivity;

    public bool IsAutoSetting => autoLeft > 0f;

    /// <summary>Builds the panel's widgets under <paramref name="parent"/> (a canvas or a popup's content).</summary>
    public static MicroCalibrationPanel Build(Transform parent, Vector2 anchor, Vector2 position)
    {
        var panel = KitBuilder.Panel("MicroCalibrationPanel", parent, anchor, position, new Vector2(900, 470));
        var root = panel.Transform;
        var center = new Vector2(0.5f, 0.5f);
        KitBuilder.Label("Title", root, "Microphone", TypeScale.Subtitle, Palette.Ink, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(800, 60), "ExtraBold");
        var status = KitBuilder.Label("Status", root, string.Empty, TypeScale.Body, Palette.InkSoft, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(820, 50));

        var meter = KitBuilder.Rect("Meter", root, center, new Vector2(0, 40), new Vector2(780, 64));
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
        RectTransform Mark(string name, Color color)
        {
            var mark = KitBuilder.Rect(name, meter, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8, 84));
            mark.SceneObject.AddComponent<Image>(i =>
            {
                i.Color = color;
                i.CornerRadius = 4;
                i.RaycastTarget = false;
            });
            return mark;
        }

        var jump = Mark("JumpMark", Palette.Ink);
        var full = Mark("FullMark", Palette.Ink);

        var sensitivity = KitBuilder.Label("Sensitivity", root, string.Empty, TypeScale.Body, Palette.Ink, center, new Vector2(0, -50), new Vector2(420, 50));
        var lower = KitBuilder.Button("Lower", root, "−", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(-300, 40), new Vector2(150, 110));
        var auto = KitBuilder.Button("Auto", root, "Shout to set", ButtonStyle.Primary, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(380, 110));
        var raise = KitBuilder.Button("Raise", root, "+", ButtonStyle.Secondary, new Vector2(0.5f, 0f), new Vector2(300, 40), new Vector2(150, 110));

        return panel.SceneObject.AddComponent<MicroCalibrationPanel>(p =>
        {
            p.levelFill = fill;
            p.jumpMark = jump;
            p.fullMark = full;
            p.sensitivityText = sensitivity;
            p.statusText = status;
            p.lowerButton = lower;
            p.raiseButton = raise;
            p.autoButton = auto;
        });
    }

    public void Lower() => Apply(Sensitivity / StepFactor);

    public void Raise() => Apply(Sensitivity * StepFactor);

    /// <summary>Listens for three seconds; a shout at the loudest tenth of that time is then made a full jump, with room to spare.</summary>
    public void StartAuto()
    {
        autoLevels.Clear();
        tooQuietLeft = 0f;
        autoLeft = AutoSeconds;
    }

    protected override void Awake()
    {
        source = SceneObject.AddComponent<AudioSource>(s => s.OutputAudible = false);
        lowerButton?.OnClick.AddListener(Lower);
        raiseButton?.OnClick.AddListener(Raise);
        autoButton?.OnClick.AddListener(StartAuto);
    }

    protected override void OnEnable()
    {
        Sensitivity = MicroSensitivity.Load(MicroSensitivity.Default);
        shown = 0f;
        autoLeft = 0f;
        ownsRecording = false;
        waitingForSamples = false;
        Layout();
    }

    protected override void OnDisable()
    {
        if (!ownsRecording)
        {
            return;
        }

        ownsRecording = false;
        source?.Stop();
        if (source is not null)
        {
            source.Clip = null;
        }

        Microphone.End(null);
    }

    protected override void Update()
    {
        Level = Listen();
        var dt = Time.UnscaledDeltaTime;
        tooQuietLeft = Math.Max(0f, tooQuietLeft - dt);
        if (autoLeft > 0f)
        {
            autoLevels.Add(Level);
            autoLeft -= dt;
            if (autoLeft <= 0f)
            {
                FinishAuto();
            }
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

        if (statusText is not null)
        {
            statusText.Value = Status();
        }
    }

    private static float FullJump => ConfigDataObject.Instance?.jumpMaxLoudness ?? 0f;

    private static float JumpMin => ConfigDataObject.Instance?.jumpMinLoudness ?? 0f;

    /// <summary>The newest level: from a run's voice input when one is listening, else from this panel's own recording.</summary>
    private float Listen()
    {
        var voice = SceneObject.FindObjectOfType<MicroInput>();
        if (!ownsRecording && Microphone.IsRecording(null))
        {
            return voice is not null && voice.sensitivity > 0f ? voice.Loudness / voice.sensitivity : 0f;
        }

        if (!ownsRecording)
        {
            if (Microphone.Devices.Count == 0 || source is null)
            {
                return 0f;
            }

            Microphone.GetDeviceCaps(null, out _, out var maxFreq);
            var clip = Microphone.Start(null, true, RecordSeconds, maxFreq == 0 || maxFreq >= 44100 ? 44100 : maxFreq);
            if (clip is null)
            {
                return 0f;
            }

            ownsRecording = true;
            waitingForSamples = true;
            source.Clip = clip;
            source.Loop = true;
        }

        if (!Microphone.IsRecording(null))
        {
            // Ended for delivering nothing: try again on the next frame.
            ownsRecording = false;
            return 0f;
        }

        if (waitingForSamples && Microphone.GetPosition(null) > 0)
        {
            waitingForSamples = false;
            source!.Play();
        }

        source!.GetOutputData(window, 0);
        return VoiceAnalysis.Loudness(window, 1f);
    }

    private void FinishAuto()
    {
        autoLeft = 0f;
        autoLevels.Sort();
        var shout = autoLevels.Count == 0 ? 0f : autoLevels[(int)(autoLevels.Count * 0.9f)];
        if (shout < QuietestShout)
        {
            autoLevels.Clear();
            tooQuietLeft = AutoSeconds;
            return;
        }

        Apply(0.8f * FullJump / shout);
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
        if (sensitivityText is not null)
        {
            sensitivityText.Value = $"Sensitivity {Sensitivity:0}%";
        }

        var full = FullJump * MeterHeadroom;
        var width = levelFill?.RectTransform.SizeDelta.X ?? 0f;
        if (full <= 0f)
        {
            return;
        }

        if (jumpMark is not null)
        {
            jumpMark.AnchoredPosition = new Vector2(6 + (width * JumpMin / full), 0);
        }

        if (fullMark is not null)
        {
            fullMark.AnchoredPosition = new Vector2(6 + (width * FullJump / full), 0);
        }
    }

    private string Status()
    {
        if (autoLeft > 0f)
        {
            return $"Shout \"Jump!\" now… {Math.Ceiling(autoLeft):0}";
        }

        if (Microphone.Devices.Count == 0)
        {
            return "No microphone found";
        }

        if (tooQuietLeft > 0f)
        {
            return "Too quiet to hear: check the microphone";
        }

        if (AudioSystem.For(World.Current).Microphones.LastFailure is not null && !Microphone.IsRecording(null))
        {
            return "The microphone sends no sound";
        }

        if (ownsRecording && waitingForSamples)
        {
            return "Listening…";
        }

        // The held meter level, so the words do not flicker between syllables.
        var held = shown * FullJump * MeterHeadroom;
        return held >= FullJump ? "Full jump!" : held >= JumpMin ? "Jump!" : "Speak up to jump";
    }
}
