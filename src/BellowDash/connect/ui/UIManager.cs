using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Finds every panel and popup in the loaded scenes (inactive ones too) once, on first use, and opens or closes
/// them by their class. The opened lists follow this manager's own calls only.
/// </summary>
public class UIManager : Component
{
    public List<BasePanel> uiPanelList = [];
    public List<BasePopup> uiPopupList = [];
    public List<BasePanel> openedPanelList = [];
    public List<BasePopup> openedPopupList = [];

    public List<BasePanel> OpenedPanelList => openedPanelList;

    public List<BasePopup> OpenedPopupList => openedPopupList;

    public T? OpenPanel<T>(object? data, Action? done)
        where T : BasePanel
    {
        if (Panels().OfType<T>().FirstOrDefault() is not { } panel)
        {
            VCUtils.Log("Fail Open UI : " + typeof(T).Name);
            return null;
        }

        if (!openedPanelList.Contains(panel))
        {
            openedPanelList.Add(panel);
        }

        panel.Open(data, done);
        return panel;
    }

    public void ClosePanel<T>(Action? done)
        where T : BasePanel
    {
        if (Panels().OfType<T>().FirstOrDefault() is not { } panel)
        {
            VCUtils.Log("Fail Close UI : " + typeof(T).Name);
            return;
        }

        panel.Close(done);
        openedPanelList.Remove(panel);
    }

    public void CloseAllPanel()
    {
        foreach (var panel in openedPanelList.ToList())
        {
            panel.Close(null);
            openedPanelList.Remove(panel);
        }
    }

    public bool IsOpenedPanel<T>()
        where T : BasePanel => openedPanelList.OfType<T>().Any(p => p.IsAlive());

    public T? GetPanel<T>()
        where T : BasePanel => Panels().OfType<T>().FirstOrDefault();

    public bool HasPanel<T>()
        where T : BasePanel => uiPanelList.OfType<T>().Any();

    public void OpenPopup<T>(object? data)
        where T : BasePopup
    {
        foreach (var popup in Popups().OfType<T>().ToList())
        {
            openedPopupList.Add(popup);
            popup.Open(data, null);
            popup.Transform.SetAsLastSibling();
        }
    }

    public void ClosePopup<T>()
        where T : BasePopup
    {
        foreach (var popup in Popups().OfType<T>().ToList())
        {
            popup.Close();
            openedPopupList.Remove(popup);
        }
    }

    public bool IsOpenedPopup<T>()
        where T : BasePopup => openedPopupList.OfType<T>().Any(p => p.IsAlive());

    public T? GetPopup<T>()
        where T : BasePopup => Popups().OfType<T>().FirstOrDefault();

    public bool HasPopup<T>()
        where T : BasePopup => uiPopupList.OfType<T>().Any();

    private List<BasePanel> Panels()
    {
        // Objects of an unloaded scene drop out; the list is gathered again only once nothing is left.
        uiPanelList.RemoveAll(item => !item.IsAlive());
        if (uiPanelList.Count == 0)
        {
            uiPanelList = SceneObject.FindObjectsOfType<BasePanel>(includeInactive: true);
        }

        return uiPanelList;
    }

    private List<BasePopup> Popups()
    {
        // Objects of an unloaded scene drop out; the list is gathered again only once nothing is left.
        uiPopupList.RemoveAll(item => !item.IsAlive());
        if (uiPopupList.Count == 0)
        {
            uiPopupList = SceneObject.FindObjectsOfType<BasePopup>(includeInactive: true);
        }

        return uiPopupList;
    }
}
