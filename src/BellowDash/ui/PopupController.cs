/*
 * Passes open and close requests to the popups among its children and tracks which of them are
 * open. On Awake, Init registers each by object name and subscribes to its events. The stack
 * changes only when a popup raises OnOpened or OnClosed, so one that animates first joins or
 * leaves it later than it was asked to.
 */
using Velmo.Engine.Core;

namespace Velmo.Common;

/// <summary>
/// Opens the popups beneath it by key (the popup object's name) and keeps the opened ones on a stack; only the top
/// may close. One controller flagged global lives with the global managers, one per scene beside it.
/// </summary>
public class PopupController : Component
{
    public bool isGlobal;

    private readonly Dictionary<string, PopUp> popupDictionary = new();
    private readonly Stack<PopUp> openedPopupStack = new();

    public bool IsGlobal => isGlobal;

    public PopUp? TopActivePopup => openedPopupStack.Count > 0 ? openedPopupStack.Peek() : null;

    public int OpenCount => openedPopupStack.Count;

    public void Init()
    {
        foreach (var popup in GetComponentsInChildren<PopUp>())
        {
            popup.Init();
            popup.OnOpened += OnPopupOpened;
            popup.OnClosed += OnPopupClosed;
            // A popup whose name is taken has already been initialised and subscribed above; it
            // just cannot be found by name.
            if (!popupDictionary.TryAdd(popup.Name, popup))
            {
                Log.Error($"Two popups are named '{popup.Name}' under '{Name}'; the second is not registered.");
            }
        }
    }

    public void OpenPopUp(string popUpName, PopupParamData? data) => GetPopUp(popUpName)?.OpenPopUp(data);

    public PopUp? GetPopUp(string popUpType) => popupDictionary.GetValueOrDefault(popUpType);

    /// <summary>
    /// True means a close was requested, not finished: the top stays on the stack until it raises
    /// OnClosed.
    /// </summary>
    public bool ClosePopUp(PopupParamData? data)
    {
        if (openedPopupStack.Count == 0)
        {
            return false;
        }

        openedPopupStack.Peek().ClosePopUp(data);
        return true;
    }

    public void ClosePopupAll()
    {
        while (openedPopupStack.Count > 0)
        {
            // The loop advances only because the popup raises OnClosed within this call, which
            // pops it.
            openedPopupStack.Peek().ImmediatelyClosePopup();
        }
    }

    protected override void Awake() => Init();

    private void OnPopupOpened(PopUp popup)
    {
        if (openedPopupStack.Contains(popup))
        {
            return;
        }

        // Set before the push, so the first popup gets index 0 and the next one 1.
        popup.Transform.SiblingIndex = openedPopupStack.Count;
        openedPopupStack.Push(popup);
    }

    private void OnPopupClosed(PopUp popup)
    {
        if (openedPopupStack.Count == 0)
        {
            return;
        }

        var top = openedPopupStack.Peek();
        if (top == popup)
        {
            openedPopupStack.Pop();
            return;
        }

        Log.Error("현재 가장 위에 있는 팝업이 종료되지 않고 다른 팝업이 먼저 종료되려고합니다. 확인 부탁드립니다.\n닫히려는 팝업: "
                  + popup.Name + "\n닫혀야하는 팝업: " + top.Name);
    }
}
