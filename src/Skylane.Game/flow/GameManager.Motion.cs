using System.Collections;
using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Flow;

/// <summary>Interface slides and scales, eased in and out, one step per frame.</summary>
public partial class GameManager
{
    // The slide and the scale running on each rectangle: a new one on the same rectangle replaces it, so a
    // slide back that is still under way cannot carry a bar back over a panel that has just been opened again.
    private readonly List<RectMotion> _rectMoves = new(4);
    private readonly List<RectMotion> _rectScales = new(2);

    private readonly record struct RectMotion(RectTransform Rect, Coroutine Routine);

    /// <summary>Slide <paramref name="rect"/> from <paramref name="startPos"/> to <paramref name="endPos"/> (anchored positions) over <paramref name="movingTime"/> seconds.</summary>
    public Coroutine? MoveRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime)
    {
        Replace(_rectMoves, rect);
        Coroutine routine = StartCoroutine(CRMovingRect(rect, startPos, endPos, movingTime));
        return Track(_rectMoves, rect, routine);
    }

    /// <summary>Scale <paramref name="rect"/> from <paramref name="startScale"/> to <paramref name="endScale"/> over <paramref name="scalingTime"/> seconds.</summary>
    public Coroutine? ScaleRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime)
    {
        Replace(_rectScales, rect);
        Coroutine routine = StartCoroutine(CRScalingRect(rect, startScale, endScale, scalingTime));
        return Track(_rectScales, rect, routine);
    }

    public IEnumerator CRMovingRect(RectTransform rect, Vector2 startPos, Vector2 endPos, float movingTime)
    {
        // Already there (to the nearest unit): not even a jump back to the start.
        Vector2 at = rect.AnchoredPosition;
        if (MathF.Round(at.X, MidpointRounding.ToEven) == endPos.X && MathF.Round(at.Y, MidpointRounding.ToEven) == endPos.Y)
        {
            yield break;
        }
        rect.AnchoredPosition = startPos;
        float t = 0f;
        while (t < movingTime)
        {
            t += Time.DeltaTime;
            float e = Math.Clamp(EasyType.EaseInOutQuart(t / movingTime), 0f, 1f);
            rect.AnchoredPosition = startPos + (endPos - startPos) * e;
            yield return null;
        }
    }

    public IEnumerator CRScalingRect(RectTransform rect, Vector2 startScale, Vector2 endScale, float scalingTime)
    {
        rect.LocalScale = new Vector3(startScale.X, startScale.Y, 0f);
        float t = 0f;
        while (t < scalingTime)
        {
            t += Time.DeltaTime;
            float e = Math.Clamp(EasyType.MatchedLerpType(LerpType.EaseInOutQuart, t / scalingTime), 0f, 1f);
            Vector2 s = startScale + (endScale - startScale) * e;
            rect.LocalScale = new Vector3(s.X, s.Y, 0f);
            yield return null;
        }
    }

    private void Replace(List<RectMotion> running, RectTransform rect)
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            RectMotion m = running[i];
            if (m.Routine.IsDone || ReferenceEquals(m.Rect, rect))
            {
                StopCoroutine(m.Routine);
                running.RemoveAt(i);
            }
        }
    }

    private static Coroutine? Track(List<RectMotion> running, RectTransform rect, Coroutine routine)
    {
        if (routine.IsDone)
        {
            return null;
        }
        running.Add(new RectMotion(rect, routine));
        return routine;
    }
}
