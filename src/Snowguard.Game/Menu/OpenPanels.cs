using Snowguard.Engine;
using Snowguard.Engine.Ui;

namespace Snowguard.Game.Menu;

/// <summary>What Escape closes before it pauses: the question whether to leave a level (Escape keeps
/// playing), the achievements panel, the collection panel.</summary>
public static class OpenPanels
{
    /// <summary>Closes the panel on top, if one is open, and says whether it did.</summary>
    public static bool CloseTop(Runtime runtime)
    {
        var question = runtime.Find(ObjectNames.MenuCanvas)?.GetComponent<LeaveQuestion>();
        if (question is { IsOpen: true })
        {
            question.KeepPlaying();
            return true;
        }
        var collections = runtime.Find(ObjectNames.CollectionPanel)?.GetComponent<Collections>();
        if (collections is null) return false;
        if (IsOpen(collections.anim2?.GameObject))
        {
            collections.CloseCollection(2);
            return true;
        }
        if (IsOpen(collections.GameObject))
        {
            collections.CloseCollection(1);
            return true;
        }
        return false;
    }

    /// <summary>A panel is open once it has come fully in (it then takes clicks) and until it starts to go.</summary>
    public static bool IsOpen(GameObject? panel) =>
        panel is not null && panel.ActiveInHierarchy && panel.GetComponent<UiGroup>() is { BlocksRaycasts: true };
}
