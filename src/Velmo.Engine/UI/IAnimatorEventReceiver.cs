namespace Velmo.Engine.UI;

/// <summary>Implemented by components on an animator's object that act on its events ("ShowRankingBoard", ...).</summary>
public interface IAnimatorEventReceiver
{
    void OnAnimatorEvent(string name);
}
