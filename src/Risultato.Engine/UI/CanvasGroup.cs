namespace Risultato.Engine;

/// <summary>
/// Opacity and touch switch for a subtree: alphas multiply down the hierarchy into the renderer's alpha
/// (unless <see cref="ignoreParentGroups"/>); with <see cref="blocksRaycasts"/> off the subtree is invisible
/// to pointer raycasts; with <see cref="interactable"/> off the buttons below ignore clicks.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;
    public bool ignoreParentGroups;

    /// <summary>False when any live group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var g = go; g != null; g = g.parent)
        {
            var cg = g.canvasGroup;
            if (cg != null && cg.live)
            {
                if (!cg.interactable) return false;
                if (cg.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the graphics of its subtree to its rect; raycasts outside the rect miss the subtree.</summary>
public sealed class RectMask : Component
{
}
