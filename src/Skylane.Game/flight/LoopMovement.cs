using System.Numerics;
using Skylane.Engine;
using Skylane.Game.Flow;

namespace Skylane.Game.Flight;

/// <summary>Moves an object back and forth between two points: across the lanes, up and down, or along z.</summary>
public class LoopMovement : Behaviour
{
    public float speed = 7f;

    /// <summary>Half the x travel; 0 takes the plane's lane distance when a game manager is there.</summary>
    public float distanceInBetweenLanes;

    public float startY;
    public float endY;
    public float startZ;
    public float endZ;
    public Vector3 startPosition;
    public Vector3 endPosition;
    public bool onXLanes = true;
    public bool onYLanes;
    public bool onZLanes;

    protected override void Start()
    {
        PlayerInput? plane = GameManager.instance?.playerInput;
        if (onXLanes && plane is not null && distanceInBetweenLanes == 0f)
        {
            distanceInBetweenLanes = plane.distanceInBetweenLanes;
        }
        (startPosition, endPosition) = EndPoints(Transform.LocalPosition, distanceInBetweenLanes);
    }

    /// <summary>The two local end points of the move for an object placed at <paramref name="local"/>.</summary>
    internal (Vector3 Start, Vector3 End) EndPoints(Vector3 local, float laneDistance)
    {
        Vector3 start = Vector3.Zero;
        Vector3 end = Vector3.Zero;
        // Each kind of move sets both end points, so with several flags the last one (X, Y, then Z) wins.
        if (onXLanes)
        {
            start = new Vector3(laneDistance, local.Y, local.Z);
            end = new Vector3(-laneDistance, local.Y, local.Z);
        }
        if (onYLanes)
        {
            start = new Vector3(local.X, startY, local.Z);
            end = new Vector3(local.X, endY, local.Z);
        }
        if (onZLanes)
        {
            start = new Vector3(local.X, local.Y, startZ);
            end = new Vector3(local.X, local.Y, endZ);
        }
        return (start, end);
    }

    protected override void Update()
    {
        // The phase is taken in double: after days of play a float clock would move the object in visible steps.
        float p = (float)PingPong(Time.GameTimeAsDouble * speed, 1d);
        Transform.LocalPosition = startPosition + (endPosition - startPosition) * p;
    }

    /// <summary>Rises from 0 to <paramref name="length"/> and falls back, once every 2 × length of <paramref name="t"/>.</summary>
    internal static double PingPong(double t, double length)
    {
        if (length <= 0d || !double.IsFinite(t))
        {
            return 0d;
        }
        double r = Math.Abs(t) % (2d * length);
        return length - Math.Abs(r - length);
    }
}
