using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Screens;

/// <summary>
/// A panel whose last row is <see cref="optional"/>: while that row is hidden the panel's bottom edge comes up by
/// <see cref="shrinkBy"/> and the row above it, <see cref="lower"/> (placed from the bottom edge), comes
/// <see cref="lowerBy"/> nearer that edge, so no empty band is left where the row was. The panel's top stays where it is.
/// </summary>
public sealed class FootBand : Behaviour
{
    public GameObject optional;
    public RectTransform lower;
    public float lowerBy;
    public float shrinkBy;

    private bool _collapsed;

    /// <summary>The band is gone now.</summary>
    public bool IsCollapsed => _collapsed;

    protected override void OnEnable() => Apply();

    // After the panel's own updates, which show and hide the row.
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        bool collapse = !optional.ActiveSelf;
        if (collapse == _collapsed)
        {
            return;
        }
        _collapsed = collapse;
        float sign = collapse ? 1f : -1f;
        RectTransform panel = GameObject.RectTransform;
        // Keep the top edge: shrink the height and move the centre up by half of it (pivot in the middle).
        panel.SizeDelta -= new Vector2(0f, sign * shrinkBy);
        panel.AnchoredPosition += new Vector2(0f, sign * shrinkBy * (1f - panel.Pivot.Y));
        lower.AnchoredPosition -= new Vector2(0f, sign * lowerBy);
    }
}
