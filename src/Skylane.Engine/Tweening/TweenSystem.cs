namespace Skylane.Engine;

/// <summary>Runs the active tweens once per frame.</summary>
public static class TweenSystem
{
    internal static void Update(float deltaTime)
    {
    }

    internal static void Clear()
    {
    }
}
