/*
 * Start wires the step buttons, the typed fields and the footer buttons, so the control references
 * must be in place before it runs. From then on a control changes its number through a setter or
 * StepWeight, and Refresh reprints all the rows from the values now held. The config edits go
 * straight into the shared ConfigDataObject, so code that reads it later sees them at once. Start
 * ends by hiding the panel, and OnEnable reprints the rows whenever it is shown again.
 */
using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Engine.UI;

namespace Velmo.InGame;

/// <summary>
/// The hidden tuning panel: edits the in-memory tuning numbers with step buttons and typed values, puts back the
/// values of the first start of the process, and restarts the game. A debug button outside it shows and hides it.
/// </summary>
public class TestPanel : Component
{
    // Kept past scene reloads, so a restart from the panel still puts back the first start's numbers.
    private static readonly WorldLocal<TuningDefaults?> Defaults = new();

    public TestUI moveSpeedUI = new();
    public TestUI addMoveSpeedUI = new();
    public TestUI jumpMaxPowerUI = new();
    public TestUI jumpMaxLoudnessUI = new();
    public TestUI jumpMinLoudnessUI = new();
    public TestUI moveMinLoudnessUI = new();
    public TestUI gravityUI = new();
    public TestUI lengthSecUI = new();
    public Button? defaultButton;
    public Button? closeButton;
    public Button? debugButton;
    public Button? reStartBtn;

    private float lengthSecValue;
    /// <summary>
    /// False until Start has read the config and bound the rows, so an OnEnable that comes earlier
    /// skips Refresh.
    /// </summary>
    private bool isStarted;

    private static ConfigDataObject Config => ConfigDataObject.Instance!;


    public void Refresh()
    {
        var config = Config;
        moveSpeedUI.text = Format(config.moveSpeed);
        addMoveSpeedUI.text = Format(config.addMoveSpeed);
        jumpMaxPowerUI.text = Format(config.jumpMaxPower);
        jumpMaxLoudnessUI.text = Format(config.jumpMaxLoudness);
        jumpMinLoudnessUI.text = Format(config.jumpMinLoudness);
        moveMinLoudnessUI.text = Format(config.moveMinLoudness);
        gravityUI.text = Format(config.scoreWeight);
        lengthSecUI.text = Format(lengthSecValue);
    }

    protected override void OnEnable()
    {
        if (isStarted)
        {
            Refresh();
        }
    }

    protected override void Start()
    {
        debugButton?.OnClick.AddListener(() => SceneObject.SetActive(!SceneObject.ActiveSelf));
        defaultButton?.OnClick.AddListener(RestoreDefaults);
        closeButton?.OnClick.AddListener(() => SceneObject.SetActive(false));
        reStartBtn?.OnClick.AddListener(() => SceneManager.LoadSceneAsync(0));

        // The snapshot is taken before any row is bound, so no edit from this panel can get into
        // it.
        SaveDefaults();
        lengthSecValue = Config.lengthSec;

        BindFloat(moveSpeedUI, v => Config.moveSpeed = v, () => Config.moveSpeed);
        BindFloat(addMoveSpeedUI, v => Config.addMoveSpeed = v, () => Config.addMoveSpeed);
        BindFloat(jumpMaxPowerUI, v => Config.jumpMaxPower = v, () => Config.jumpMaxPower);
        BindFloat(jumpMaxLoudnessUI, v => Config.jumpMaxLoudness = v, () => Config.jumpMaxLoudness);
        BindFloat(jumpMinLoudnessUI, v => Config.jumpMinLoudness = v, () => Config.jumpMinLoudness);
        BindFloat(moveMinLoudnessUI, v => Config.moveMinLoudness = v, () => Config.moveMinLoudness);
        BindFloat(lengthSecUI, v => lengthSecValue = v, () => lengthSecValue);

        // This row edits the whole number scoreWeight, so it is bound by hand with steps of 10 and
        // 1 instead of going through BindFloat.
        gravityUI.Reset();
        gravityUI.ButtonInit(() => StepWeight(10), () => StepWeight(1), () => StepWeight(-10), () => StepWeight(-1));
        gravityUI.inputField?.OnEndEdit.AddListener(typed =>
        {
            if (int.TryParse(typed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                Config.scoreWeight = value;
            }

            Refresh();
        });

        Refresh();
        isStarted = true;
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The ??= fills the slot only while it is empty, so a Start after a reload keeps the earlier
    /// snapshot even if the config has been edited since.
    /// </summary>
    private static void SaveDefaults() => Defaults.Value ??= TuningDefaults.From(Config);

    /// <summary>
    /// The invariant culture matches the parsing of typed text, so 0.5 is shown as "0.5" and read
    /// back alike under any system language.
    /// </summary>
    private static string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);

    private static string Format(int value) => string.Format(CultureInfo.InvariantCulture, "{0}", value);

    private void RestoreDefaults()
    {
        Defaults.Value?.ApplyTo(Config);
        Refresh();
    }

    private void BindFloat(TestUI row, Action<float> set, Func<float> get)
    {
        row.Reset();
        row.ButtonInit(() => Step(1f), () => Step(0.1f), () => Step(-1f), () => Step(-0.1f));
        row.inputField?.OnEndEdit.AddListener(typed =>
        {
            if (float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            {
                set(value);
            }

            // Runs after a failed parse too, so text such as "abc" is replaced by the value still
            // in force.
            Refresh();
        });

        // The value is read at the click, so a step builds on the latest edit: type 5, press the
        // big add button, and 6 is stored.
        void Step(float amount)
        {
            set(get() + amount);
            Refresh();
        }
    }

    private void StepWeight(int amount)
    {
        Config.scoreWeight += amount;
        Refresh();
    }
}
