using Velmo.Engine.Core;
using Velmo.Engine.Input;

namespace Velmo.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. A press focuses it; typed text goes in at the caret up to
/// <see cref="CharacterLimit"/>; Enter (on one line) or a press elsewhere ends the edit. Every change of the text
/// raises <see cref="OnValueChanged"/>, the end of an edit <see cref="OnEndEdit"/>. Ctrl+V pastes.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const float CaretBlinkSeconds = 0.53f;

    private string text = string.Empty;
    private int caretPosition;
    private int characterLimit;
    private float lastEditAt;

    /// <summary>Shows the text; set in the scene.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool ReadOnly { get; set; }

    public bool MultiLine { get; set; }

    /// <summary>Listeners are not copied by instantiation.</summary>
    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>The most characters the player can enter; 0 for no limit. Lowering it does not cut the current text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>The text. A longer value than the limit is cut to it; a change raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, applyLimit: true);
    }

    /// <summary>Character index of the caret, 0 = before the first character.</summary>
    public int CaretPosition
    {
        get => caretPosition;
        set => caretPosition = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>Whether the caret shows this frame: solid right after an edit, then blinking, only while focused.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused)
            {
                return false;
            }

            var since = World.Current.Clock.UnscaledTime - lastEditAt;
            return (int)(since / CaretBlinkSeconds) % 2 == 0;
        }
    }

    /// <summary>Focuses the field, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable())
        {
            return;
        }

        World.Current.RequireSystem<UISystem>().SetSelected(this);
        if (!IsFocused)
        {
            IsFocused = true;
            caretPosition = text.Length;
            lastEditAt = World.Current.Clock.UnscaledTime;
        }
    }

    /// <summary>Ends the edit if one is going on: the field loses focus and <see cref="OnEndEdit"/> is raised.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        var ui = World.Current.RequireSystem<UISystem>();
        if (ui.Selected == this)
        {
            ui.SetSelected(null);
        }

        OnEndEdit.Invoke(text);
    }

    /// <summary>Focuses the field and puts the caret at the character boundary nearest the press.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ActivateInputField();
        if (IsFocused && TextComponent is { } label && label.Value == text && label.Canvas is { } canvas
            && System.Numerics.Matrix3x2.Invert(label.RectTransform.LocalToCanvas, out var toLocal))
        {
            var local = System.Numerics.Vector2.Transform(canvas.ScreenToCanvas(eventData.PressPosition), toLocal);
            caretPosition = NearestIndex(label, local);
        }
    }

    /// <summary>Applies one key press while focused (editing keys; the rest is ignored).</summary>
    internal void HandleKey(Key key, bool control)
    {
        switch (key)
        {
            case Key.Back when caretPosition > 0 && !ReadOnly:
                caretPosition--;
                SetText(text.Remove(caretPosition, 1), applyLimit: false);
                break;
            case Key.Delete when caretPosition < text.Length && !ReadOnly:
                SetText(text.Remove(caretPosition, 1), applyLimit: false);
                break;
            case Key.Left:
                caretPosition = Math.Max(0, caretPosition - 1);
                break;
            case Key.Right:
                caretPosition = Math.Min(text.Length, caretPosition + 1);
                break;
            case Key.Home:
                caretPosition = 0;
                break;
            case Key.End:
                caretPosition = text.Length;
                break;
            case Key.Enter when MultiLine:
                Insert("\n");
                break;
            case Key.Enter or Key.Escape:
                DeactivateInputField();
                return;
            case Key.V when control:
                Insert(Application.ClipboardText ?? string.Empty);
                break;
        }

        lastEditAt = World.Current.Clock.UnscaledTime;
    }

    /// <summary>Inserts typed characters at the caret; control characters are dropped.</summary>
    internal void HandleText(char c)
    {
        if (!char.IsControl(c))
        {
            Insert(c.ToString());
        }
    }

    protected override void Start() => RefreshLabel();

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        IsFocused = false;
    }

    private int NearestIndex(Text label, System.Numerics.Vector2 local)
    {
        var layout = label.GetLayout();
        if (layout.Lines.Count == 0)
        {
            return text.Length;
        }

        var line = layout.Lines[^1];
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            if (local.Y >= layout.Lines[i].TopLeft.Y - layout.LineHeight)
            {
                line = layout.Lines[i];
                break;
            }
        }

        var measurer = World.Current.RequireSystem<UISystem>().TextMeasurer;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= line.Text.Length; i++)
        {
            var x = line.TopLeft.X + measurer.MeasureWidth(line.Text.AsSpan(0, i), label.FontStyle, label.Language, layout.FontSize);
            var distance = MathF.Abs(x - local.X);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return Math.Min(text.Length, line.Start + best);
    }

    private void Insert(string typed)
    {
        if (ReadOnly || typed.Length == 0)
        {
            return;
        }

        if (!MultiLine)
        {
            typed = typed.Replace("\r", string.Empty).Replace("\n", string.Empty);
        }

        if (characterLimit > 0)
        {
            var room = characterLimit - text.Length;
            if (room <= 0)
            {
                return;
            }

            if (typed.Length > room)
            {
                typed = typed[..room];
            }
        }

        var at = Math.Clamp(caretPosition, 0, text.Length);
        caretPosition = at + typed.Length;
        SetText(text.Insert(at, typed), applyLimit: false);
        lastEditAt = World.Current.Clock.UnscaledTime;
    }

    private void SetText(string value, bool applyLimit)
    {
        if (applyLimit && characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        if (!MultiLine)
        {
            value = value.Replace("\n", string.Empty);
        }

        var changed = value != text;
        text = value;
        caretPosition = Math.Clamp(caretPosition, 0, text.Length);
        RefreshLabel();
        if (changed)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void RefreshLabel()
    {
        if (TextComponent is not null)
        {
            TextComponent.Value = text;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = text.Length == 0;
        }
    }
}
