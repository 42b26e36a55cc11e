using System.Numerics;
using Skylane.Engine;

namespace Skylane.Game.Tests.Collectibles;

/// <summary>What the plane can press in a frame.</summary>
internal enum Steer : byte
{
    None,
    Left,
    Right,
    Climb,
}

/// <summary>
/// Searches every way the plane can fly through a course section with its real lane changes and climbs, frame
/// by frame, and finds for each target (a coin, a pickup) a flight that takes it and reaches the end of the
/// section without touching an obstacle. The motion follows the plane's controller step by step; the flights
/// it finds are then flown in the real scene, so a model that drifted from the game would fail there.
/// </summary>
internal sealed class FlightPlanner
{
    public const float Dt = 1f / 60f;

    /// <summary>Decisions every few frames keep the search small; a key press takes two frames anyway.</summary>
    private const int DecisionEvery = 3;

    // Obstacles count as a little larger and targets as a little smaller than they are, so a flight the search
    // finds does not depend on the exact frame at which the physics step looks.
    private const float Margin = 0.05f;

    private readonly Motion _motion;
    private readonly List<(Vector3 Min, Vector3 Max)> _obstacles = new();
    private readonly List<(Vector3 Centre, float Radius)> _targets = new();

    public FlightPlanner(Motion motion) => _motion = motion;

    /// <summary>How the plane moves: the values its controller and its motion states use.</summary>
    internal sealed record Motion(float LaneDistance, float Sideways, float Forward, float Gravity, float Terminal, float Jump,
        Vector3 HullCentre, Vector3 HullSize, float StartZ, float StartY);

    public void AddObstacle(Bounds b) => _obstacles.Add((b.Min - new Vector3(Margin), b.Max + new Vector3(Margin)));

    public int AddTarget(Vector3 centre, float radius)
    {
        _targets.Add((centre, radius - Margin));
        return _targets.Count - 1;
    }

    /// <summary>For each target, the presses of one safe flight that takes it (by frame), or null when there is none.</summary>
    public List<Steer[]?> Plan(float endZ, float maxHeight)
    {
        if (_targets.Count > 64)
        {
            throw new InvalidOperationException("too many targets in one section");
        }
        int frames = (int)MathF.Ceiling((endZ - _motion.StartZ) / (_motion.Forward * Dt)) + 1;
        var layers = new List<List<Node>>(frames + 1);
        var first = new Node(new State(0f, _motion.StartY, 0f, 0, false), _motion.StartZ, -1, Steer.None);
        first.Touches = Touching(first);
        layers.Add(HitsObstacle(first.State, first.Z) ? [] : [first]);
        var index = new Dictionary<(int, bool, int, int, int), int>();
        for (int k = 0; k < frames; k++)
        {
            List<Node> layer = layers[k];
            var next = new List<Node>(layer.Count * 2);
            index.Clear();
            float z = _motion.StartZ + (k + 1) * _motion.Forward * Dt;
            for (int i = 0; i < layer.Count; i++)
            {
                Node n = layer[i];
                int choices = k % DecisionEvery == 0 ? 4 : 1;
                for (int c = 0; c < choices; c++)
                {
                    var steer = (Steer)c;
                    if ((steer == Steer.Left && n.State.Lane == -1) || (steer == Steer.Right && n.State.Lane == 1)
                        || (steer == Steer.Climb && n.State.Climbing))
                    {
                        continue;
                    }
                    State s = Step(n.State, steer);
                    if (s.Y > maxHeight || HitsObstacle(s, z))
                    {
                        continue;
                    }
                    var key = (s.Lane, s.Climbing, (int)MathF.Round(s.X * 1000f), (int)MathF.Round(s.Y * 1000f), (int)MathF.Round(s.Vy * 1000f));
                    if (!index.TryGetValue(key, out int at))
                    {
                        var child = new Node(s, z, i, steer);
                        child.Touches = Touching(child);
                        at = next.Count;
                        index[key] = at;
                        next.Add(child);
                    }
                    next[at].Parents.Add((i, steer));
                    n.Children.Add(at);
                }
            }
            layers.Add(next);
        }

        // A flight is safe when it goes on to the end without touching anything.
        foreach (Node n in layers[^1])
        {
            n.Alive = true;
        }
        for (int k = layers.Count - 2; k >= 0; k--)
        {
            List<Node> below = layers[k + 1];
            foreach (Node n in layers[k])
            {
                foreach (int c in n.Children)
                {
                    n.Alive |= below[c].Alive;
                }
            }
        }

        var plans = new List<Steer[]?>(_targets.Count);
        for (int t = 0; t < _targets.Count; t++)
        {
            plans.Add(FindPlan(layers, 1UL << t, frames));
        }
        return plans;
    }

    // A target is taken when the plane touches it at two frames in a row: the physics step, which runs in five
    // frames out of six, then sees it at least once.
    private static Steer[]? FindPlan(List<List<Node>> layers, ulong bit, int frames)
    {
        for (int k = 1; k < layers.Count; k++)
        {
            List<Node> layer = layers[k];
            for (int i = 0; i < layer.Count; i++)
            {
                Node n = layer[i];
                if (!n.Alive || (n.Touches & bit) == 0)
                {
                    continue;
                }
                foreach ((int p, Steer steer) in n.Parents)
                {
                    if ((layers[k - 1][p].Touches & bit) == 0)
                    {
                        continue;
                    }
                    var presses = new Steer[frames];
                    presses[k - 1] = steer;
                    for (int j = k - 1, at = p; j > 0; j--)
                    {
                        Node back = layers[j][at];
                        presses[j - 1] = back.Steer;
                        at = back.FirstParent;
                    }
                    for (int j = k, at = i; j < layers.Count - 1; j++)
                    {
                        Node here = layers[j][at];
                        foreach (int c in here.Children)
                        {
                            if (layers[j + 1][c].Alive)
                            {
                                at = c;
                                break;
                            }
                        }
                        presses[j] = layers[j + 1][at].SteerFrom(here, layers[j]);
                    }
                    return presses;
                }
            }
        }
        return null;
    }

    /// <summary>One frame of the plane's controller: the motion of the state it is in, then its transition.</summary>
    private State Step(State s, Steer steer)
    {
        float vx = SnapToLane(s);
        float vy = 0f;
        float climb = s.Vy;
        if (s.Climbing)
        {
            climb = MathF.Max(climb - _motion.Gravity * Dt, -_motion.Terminal);
            vy = climb;
        }
        int lane = s.Lane;
        if (steer == Steer.Left)
        {
            lane = Math.Max(-1, lane - 1);
        }
        if (steer == Steer.Right)
        {
            lane = Math.Min(1, lane + 1);
        }
        bool climbing = s.Climbing;
        if (!climbing && steer == Steer.Climb)
        {
            climbing = true;
            climb = _motion.Jump;
        }
        else if (climbing && climb <= 2f)
        {
            climbing = false;
            climb = 0f;
        }
        return new State(s.X + vx * Dt, s.Y + vy * Dt, climb, lane, climbing);
    }

    private float SnapToLane(State s)
    {
        float target = _motion.LaneDistance * s.Lane;
        if (s.X == target)
        {
            return 0f;
        }
        float v = _motion.Sideways * (target - s.X > 0f ? 1f : -1f);
        return MathF.Abs(v * Dt) > MathF.Abs(target - s.X) ? (target - s.X) / Dt : v;
    }

    /// <summary>The targets the plane's hull touches in this node, one bit each.</summary>
    private ulong Touching(Node n)
    {
        ulong mask = 0;
        (Vector3 min, Vector3 max) = Hull(n.State, n.Z);
        for (int t = 0; t < _targets.Count; t++)
        {
            (Vector3 c, float r) = _targets[t];
            Vector3 closest = Vector3.Clamp(c, min, max);
            if (Vector3.DistanceSquared(closest, c) <= r * r)
            {
                mask |= 1UL << t;
            }
        }
        return mask;
    }

    private bool HitsObstacle(State s, float z)
    {
        (Vector3 min, Vector3 max) = Hull(s, z);
        foreach ((Vector3 oMin, Vector3 oMax) in _obstacles)
        {
            if (min.X <= oMax.X && max.X >= oMin.X && min.Y <= oMax.Y && max.Y >= oMin.Y && min.Z <= oMax.Z && max.Z >= oMin.Z)
            {
                return true;
            }
        }
        return false;
    }

    private (Vector3 Min, Vector3 Max) Hull(State s, float z)
    {
        Vector3 centre = new Vector3(s.X, s.Y, z) + _motion.HullCentre;
        return (centre - _motion.HullSize * 0.5f, centre + _motion.HullSize * 0.5f);
    }

    private readonly record struct State(float X, float Y, float Vy, int Lane, bool Climbing);

    private sealed class Node(State state, float z, int firstParent, Steer steer)
    {
        public State State { get; } = state;

        public float Z { get; } = z;

        public int FirstParent { get; } = firstParent;

        public Steer Steer { get; } = steer;

        public ulong Touches { get; set; }

        public bool Alive { get; set; }

        public List<(int Parent, Steer Steer)> Parents { get; } = new(1);

        public List<int> Children { get; } = new(2);

        /// <summary>The press that led from <paramref name="parent"/> here.</summary>
        public Steer SteerFrom(Node parent, List<Node> parentLayer)
        {
            foreach ((int p, Steer s) in Parents)
            {
                if (ReferenceEquals(parentLayer[p], parent))
                {
                    return s;
                }
            }
            throw new InvalidOperationException("not a parent");
        }
    }
}
