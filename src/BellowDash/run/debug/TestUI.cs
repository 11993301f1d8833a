/*
 * Holds the controls of one row and hides whether each is present, so TestPanel can bind and print
 * rows without null checks of its own. Binding starts with Reset, followed by ButtonInit and the
 * listener for typed values.
 */
using Velmo.Engine.UI;

namespace Velmo.InGame;

/// <summary>One row of the tuning panel: a typed value and step buttons (the small steps may be absent).</summary>
public class TestUI
{
    public InputField? inputField;
    public Button? bigAddButton;
    public Button? smallAddButton;
    public Button? bigSubButton;
    public Button? smallSubButton;

    public string text
    {
        get => inputField?.Text ?? string.Empty;
        set
        {
            if (inputField is not null)
            {
                inputField.Text = value;
            }
        }
    }

    /// <summary>
    /// Must come before any listener is added, since it also clears OnEndEdit; binding a row again
    /// then cannot make one click step twice.
    /// </summary>
    public void Reset()
    {
        inputField?.OnEndEdit.RemoveAllListeners();
        bigAddButton?.OnClick.RemoveAllListeners();
        bigSubButton?.OnClick.RemoveAllListeners();
        smallAddButton?.OnClick.RemoveAllListeners();
        smallSubButton?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// A small step is wired only when both its action and its button exist.
    /// </summary>
    public void ButtonInit(Action bigAdd, Action? smallAdd, Action bigSub, Action? smallSub)
    {
        bigAddButton?.OnClick.AddListener(bigAdd);
        bigSubButton?.OnClick.AddListener(bigSub);
        if (smallAdd is not null && smallAddButton is not null)
        {
            smallAddButton.OnClick.AddListener(smallAdd);
        }

        if (smallSub is not null && smallSubButton is not null)
        {
            smallSubButton.OnClick.AddListener(smallSub);
        }
    }
}
