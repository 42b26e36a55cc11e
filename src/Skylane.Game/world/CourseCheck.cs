using System.Globalization;
using System.Numerics;
using System.Text;
using Skylane.Engine;
using Skylane.Game.Collectibles;
using Skylane.Game.Flight;
using Skylane.Game.Flow;
using Skylane.Game.Prefabs;

namespace Skylane.Game.World;

/// <summary>
/// Proves the course fair: flies the plane's own controller (its motion states, lane changes and climbs, one
/// frame at a time) through every section and every ordered pair of sections the streamer can lay, at each speed
/// a run can fly at, and finds a flight clear of every obstacle from every state the plane can come in with.
/// </summary>
/// <remarks>
/// <para>The plane's motion does not depend on where along the course it is, so every state it can be in is
/// found once per speed by stepping the real plane (paused in the menu, put back afterwards) from each state with
/// each press a frame can bring: nothing, left, right, climb. Those states, below <see cref="Ceiling"/>, are the
/// ones open flight can bring the plane into a section in.</para>
/// <para>A section alone is fair when there is a clear flight through it from every one of those states. A pair
/// is fair when every state in which a clear flight through the first can leave the plane at the joint has a
/// clear flight on through the second. The clearance of a flight is the least gap between the plane's hull and
/// any obstacle along it; a stretch's figure is, over the states it must be flown from, the smallest of the
/// widest clearance a flight from that state can keep. A gap of <see cref="Margin"/> or less counts as a touch,
/// so a flight found here does not depend on the exact frames at which the physics step looks.</para>
/// <para>Heights: the plane is never lowered and only climbs. Above the ceiling every obstacle of the course is a
/// column standing on the ground (the check refuses a course where one is not), so a higher plane meets only what
/// a plane at the top of the checked heights meets, and the same flight clears it.</para>
/// </remarks>
public sealed class CourseCheck
{
    /// <summary>A gap between hull and obstacle this small counts as a touch.</summary>
    public const float Margin = 0.05f;

    /// <summary>The highest the search flies; the course's low obstacles (hurdles, balloons) stay well below it.</summary>
    public const float Ceiling = 8f;

    /// <summary>Clearances are reported up to this (an obstacle further away than this does not matter).</summary>
    private const float FarAway = 9.99f;

    private readonly PlayerInput _plane;
    private readonly List<Prefab> _sections;
    private readonly float _frame;

    public CourseCheck(PlayerInput plane, List<Prefab> sections)
    {
        _plane = plane;
        _sections = sections;
        _frame = Time.DeltaTime;
        if (!(_frame > 0f))
        {
            throw new InvalidOperationException("the course check needs a frame to have run: it flies the plane at its frame time");
        }
    }

    /// <summary>The check of the loaded game scene's course, flown with its plane (which must be waiting in the menu).</summary>
    public static List<Verdict> OfScene()
    {
        GameManager gm = GameManager.Instance;
        PlayerInput plane = gm.playerInput ?? throw new InvalidOperationException("the scene has no plane");
        WorldGeneration course = gm.worldGeneration ?? throw new InvalidOperationException("the scene has no course");
        SpeedPowerUp? speedUp = null;
        foreach (Prefab section in course.chunkPrefab)
        {
            foreach (RandomPowerUpSpawning spot in section.Template.GetComponentsInChildren<RandomPowerUpSpawning>(true))
            {
                speedUp ??= spot.allPowerUps is { } kinds ? Array.Find(kinds.powerUps, k => k is SpeedPowerUp) as SpeedPowerUp : null;
            }
        }
        if (speedUp is null)
        {
            throw new InvalidOperationException("no section offers the speed-up power-up");
        }
        List<Speed> speeds = Speeds(plane, gm.GameObject.GetRequiredComponent<GameStateGame>(), speedUp);
        return new CourseCheck(plane, course.chunkPrefab).Run(speeds);
    }

    /// <summary>One speed a run can fly at: forward speed, gravity and largest fall speed.</summary>
    public sealed record Speed(string Name, float Forward, float Gravity, float Terminal);

    /// <summary>One stretch flown at one speed.</summary>
    public sealed record Verdict(string Stretch, string Speed, bool Flyable, float Clearance, int States, string Where);

    /// <summary>
    /// The speeds a run flies at, taken from the game itself: the plane's reset values, then the run's one-time
    /// speed-up (made by the in-game state), the speed-up power-up on top of each.
    /// </summary>
    public static List<Speed> Speeds(PlayerInput plane, GameStateGame game, SpeedPowerUp powerUp)
    {
        GameManager gm = GameManager.Instance;
        var saved = (plane.baseFlySpeed, plane.regularSpeed, plane.gravity, plane.baseGravity, plane.terminalVelocity, gm.canSpeedUp, gm.speededUp, plane.trails?.ActiveSelf);
        var speeds = new List<Speed>(4);
        try
        {
            plane.baseFlySpeed = plane.regularSpeed = plane.BaseSpeedToResetTo;
            plane.gravity = plane.baseGravity = plane.BaseGravityToResetTo;
            plane.terminalVelocity = plane.baseTerminalVelocity;
            gm.speededUp = gm.canSpeedUp = false;
            speeds.Add(Read("base"));
            powerUp.Activate(plane.GameObject);
            speeds.Add(Read("power-up"));
            powerUp.CountDown(plane.GameObject);
            gm.canSpeedUp = true;
            game.UpdateState();
            speeds.Add(Read("sped-up run"));
            powerUp.Activate(plane.GameObject);
            speeds.Add(Read("sped-up + power-up"));
            powerUp.CountDown(plane.GameObject);
        }
        finally
        {
            (plane.baseFlySpeed, plane.regularSpeed, plane.gravity, plane.baseGravity, plane.terminalVelocity, gm.canSpeedUp, gm.speededUp, bool? trails) = saved;
            if (trails is { } shown && plane.trails is { } trailObject)
            {
                trailObject.SetActive(shown);
            }
        }
        return speeds;

        Speed Read(string name) => new(name, plane.baseFlySpeed, plane.gravity, plane.terminalVelocity);
    }

    /// <summary>Every section alone, then every ordered pair, at every speed.</summary>
    public List<Verdict> Run(IReadOnlyList<Speed> speeds)
    {
        var verdicts = new List<Verdict>();
        var obstacles = new List<Box>[_sections.Count];
        for (int i = 0; i < _sections.Count; i++)
        {
            obstacles[i] = Obstacles(_sections[i]);
        }
        foreach (Speed speed in speeds)
        {
            Graph graph = Flights(speed);
            var search = new Search(graph, Hull());
            for (int a = 0; a < _sections.Count; a++)
            {
                verdicts.Add(search.Alone(_sections[a].Name, obstacles[a], speed));
            }
            for (int a = 0; a < _sections.Count; a++)
            {
                float[] leaves = search.Leaves(obstacles[a], speed);
                for (int b = 0; b < _sections.Count; b++)
                {
                    verdicts.Add(search.Pair(_sections[a].Name, obstacles[a], leaves, _sections[b].Name, obstacles[b], speed));
                }
            }
        }
        return verdicts;
    }

    /// <summary>What the plane is pressed to do in one frame of a flight.</summary>
    public enum Press : byte
    {
        None,
        Left,
        Right,
        Climb,
    }

    /// <summary>
    /// The widest flight through the sections laid one after the other from where a run starts (lane 0, its
    /// starting height, level), a press (or none) a frame, or null when every flight from there touches an obstacle.
    /// </summary>
    public Press[]? Flight(IReadOnlyList<Prefab> stretch, Speed speed)
    {
        var boxes = new List<Box>();
        for (int i = 0; i < stretch.Count; i++)
        {
            foreach (Box o in Obstacles(stretch[i]))
            {
                var along = new Vector3(0f, 0f, i * Course.ChunkLength);
                boxes.Add(o with { Min = o.Min + along, Max = o.Max + along, HomeZ = o.HomeZ + along.Z });
            }
        }
        return new Search(Flights(speed), Hull()).Widest(boxes, stretch.Count * Course.ChunkLength, speed);
    }

    /// <summary>The verdicts as a table: a row per stretch, a column per speed.</summary>
    public static string Table(List<Verdict> verdicts)
    {
        var speeds = new List<string>();
        var stretches = new List<string>();
        foreach (Verdict v in verdicts)
        {
            if (!speeds.Contains(v.Speed))
            {
                speeds.Add(v.Speed);
            }
            if (!stretches.Contains(v.Stretch))
            {
                stretches.Add(v.Stretch);
            }
        }
        int first = 4;
        foreach (string s in stretches)
        {
            first = Math.Max(first, s.Length);
        }
        const int Column = 20;
        var text = new StringBuilder();
        text.Append("stretch".PadRight(first));
        foreach (string s in speeds)
        {
            text.Append("  ").Append(s.PadRight(Column));
        }
        text.AppendLine();
        foreach (string stretch in stretches)
        {
            text.Append(stretch.PadRight(first));
            foreach (string s in speeds)
            {
                Verdict? v = verdicts.Find(x => x.Stretch == stretch && x.Speed == s);
                string cell = v is null ? "-" : v.Flyable
                    ? string.Create(CultureInfo.InvariantCulture, $"ok {v.Clearance:0.00}")
                    : string.Create(CultureInfo.InvariantCulture, $"NO {v.Clearance:0.00}");
                text.Append("  ").Append(cell.PadRight(Column));
            }
            text.AppendLine();
        }
        int refused = 0;
        foreach (Verdict v in verdicts)
        {
            if (!v.Flyable)
            {
                refused++;
                text.AppendLine(CultureInfo.InvariantCulture, $"{v.Stretch} at {v.Speed}: {v.Where}");
            }
        }
        text.AppendLine(CultureInfo.InvariantCulture, $"{verdicts.Count - refused} of {verdicts.Count} flyable (clearance: the least gap, in units, the best flight keeps from the worst state it must be flown from)");
        return text.ToString();
    }

    /// <summary>The plane's hull about its position, from its own collider.</summary>
    private (Vector3 Min, Vector3 Max) Hull()
    {
        Collider hull = _plane.GameObject.GetComponent<BoxCollider>() ?? (Collider?)_plane.GameObject.GetComponent<Collider>()
            ?? throw new InvalidOperationException("the plane has no collider");
        Bounds b = hull.Bounds;
        Vector3 at = _plane.Transform.Position;
        return (b.Min - at, b.Max - at);
    }

    /// <summary>A section's obstacles where it is laid at z 0, with how they move.</summary>
    private List<Box> Obstacles(Prefab section)
    {
        GameObject root = section.Template;
        var boxes = new List<Box>();
        foreach (Collider c in root.GetComponentsInChildren<Collider>(true))
        {
            if (!c.CompareTag("Obstacle") || c.isTrigger)
            {
                continue;
            }
            Bounds b = c.Bounds;
            Vector3 min = b.Min, max = b.Max;
            GameObject go = c.GameObject;
            if (go.GetComponent<LoopMovement>() is { } loop)
            {
                // Anywhere between its two end points, at whatever phase the game clock has it.
                Vector3 local = go.Transform.LocalPosition;
                (Vector3 start, Vector3 end) = loop.EndPoints(local, loop.distanceInBetweenLanes == 0f ? _plane.distanceInBetweenLanes : loop.distanceInBetweenLanes);
                Vector3 lo = Vector3.Min(start - local, end - local), hi = Vector3.Max(start - local, end - local);
                min += lo;
                max += hi;
            }
            if (go.GetComponent<ObjectBounce>() is { } bob)
            {
                min.Y -= bob.bounceAmplitude;
                max.Y += bob.bounceAmplitude;
            }
            float drift = 0f, release = 0f;
            if (go.GetComponent<Obstacle>() is { } mover)
            {
                drift = mover.speed;
                release = go.GetComponent<ObstacleHome>() is { releaseDistance: > 0f } home ? home.releaseDistance : float.PositiveInfinity;
            }
            boxes.Add(new Box(min, max, go.Transform.Position.Z, drift, release));
        }
        return boxes;
    }

    /// <summary>Every state the plane can fly into at <paramref name="speed"/>, stepped by its own controller.</summary>
    private Graph Flights(Speed speed)
    {
        PlayerInput p = _plane;
        InputManager input = InputManager.instance ?? throw new InvalidOperationException("no input manager");
        FlyingState level = p.GameObject.GetRequiredComponent<FlyingState>();
        FlyingUpState climb = p.GameObject.GetRequiredComponent<FlyingUpState>();
        var saved = (p.Transform.Position, p.Transform.Rotation, p.moveVector, p.verticalVelocity, p.currentLane, p.state, p.baseFlySpeed, p.gravity, p.terminalVelocity,
            input.swipeLeft, input.swipeRight, input.swipeUp);
        var graph = new Graph();
        try
        {
            p.baseFlySpeed = speed.Forward;
            p.gravity = speed.Gravity;
            p.terminalVelocity = speed.Terminal;
            p.Transform.Rotation = Quaternion.Identity;
            graph.Add(new Probe(0f, 3f, 0f, 0, false));
            for (int s = 0; s < graph.States.Count; s++)
            {
                Probe from = graph.States[s];
                for (int press = 0; press < Graph.Presses; press++)
                {
                    p.Transform.Position = new Vector3(from.X, from.Y, 0f);
                    p.verticalVelocity = from.Vy;
                    p.currentLane = from.Lane;
                    p.state = from.Climbing ? climb : level;
                    input.swipeLeft = (Press)press == Press.Left;
                    input.swipeRight = (Press)press == Press.Right;
                    input.swipeUp = (Press)press == Press.Climb;
                    p.FlyFrame();
                    Vector3 at = p.Transform.Position;
                    graph.Forward = at.Z;
                    var to = new Probe(at.X, at.Y, p.verticalVelocity, p.currentLane, p.state == climb);
                    graph.Next.Add(at.Y > Ceiling ? -1 : graph.Add(to));
                }
            }
        }
        finally
        {
            graph.DropClimbsPastTheCeiling();
            (Vector3 position, Quaternion rotation, p.moveVector, p.verticalVelocity, p.currentLane, p.state, p.baseFlySpeed, p.gravity, p.terminalVelocity,
                input.swipeLeft, input.swipeRight, input.swipeUp) = saved;
            p.Transform.Position = position;
            p.Transform.Rotation = rotation;
        }
        return graph;
    }

    private readonly record struct Probe(float X, float Y, float Vy, int Lane, bool Climbing);

    /// <summary>An obstacle's box where its section lays it, and how it drifts towards the plane once released.</summary>
    private readonly record struct Box(Vector3 Min, Vector3 Max, float HomeZ, float Drift, float Release);

    /// <summary>The plane's states at one speed and where each press takes each in one frame (−1: above the ceiling).</summary>
    private sealed class Graph
    {
        public const int Presses = 4;

        private readonly Dictionary<(int, int, int, int, bool), int> _index = new();

        public List<Probe> States { get; } = new();

        public List<int> Next { get; } = new();

        /// <summary>How far the plane flies forward in one frame.</summary>
        public float Forward { get; set; }

        /// <summary>States that can go on below the ceiling: a climb begun too high is no state to come in with.</summary>
        public bool[] Viable { get; private set; } = [];

        /// <summary>Leave out the states whose every flight rises past the ceiling, and the presses that lead to them.</summary>
        public void DropClimbsPastTheCeiling()
        {
            var viable = new bool[States.Count];
            Array.Fill(viable, true);
            for (bool changed = true; changed;)
            {
                changed = false;
                for (int s = 0; s < viable.Length; s++)
                {
                    if (!viable[s])
                    {
                        continue;
                    }
                    bool onward = false;
                    for (int p = 0; p < Presses && !onward; p++)
                    {
                        int t = Next[s * Presses + p];
                        onward = t >= 0 && viable[t];
                    }
                    if (!onward)
                    {
                        viable[s] = false;
                        changed = true;
                    }
                }
            }
            for (int i = 0; i < Next.Count; i++)
            {
                if (Next[i] >= 0 && !viable[Next[i]])
                {
                    Next[i] = -1;
                }
            }
            Viable = viable;
        }

        public int Add(Probe s)
        {
            // States a thousandth apart are one: different histories round the same motion differently.
            var key = ((int)MathF.Round(s.X * 1000f), (int)MathF.Round(s.Y * 1000f), (int)MathF.Round(s.Vy * 1000f), s.Lane, s.Climbing);
            if (!_index.TryGetValue(key, out int id))
            {
                id = States.Count;
                _index[key] = id;
                States.Add(s);
            }
            return id;
        }

        public static string Describe(Probe s) => string.Create(CultureInfo.InvariantCulture,
            $"lane {s.Lane} (x {s.X:0.00}), height {s.Y:0.00}{(s.Climbing ? string.Create(CultureInfo.InvariantCulture, $", climbing at {s.Vy:0.0}") : "")}");
    }

    /// <summary>
    /// Flights through a stretch of sections, frame by frame, over every state of the graph. A node is a state and
    /// whether the frame before brought a press: a key or a swipe is down for a frame and up for the next, so two
    /// presses are at least two frames apart.
    /// </summary>
    private sealed class Search(Graph graph, (Vector3 Min, Vector3 Max) hull)
    {
        private readonly int _n = graph.States.Count;

        private int Nodes => 2 * _n;

        /// <summary>The node a press takes node <paramref name="u"/> to, or −1 (no such press now, or above the ceiling).</summary>
        private int Child(int u, int press)
        {
            if (press != 0 && (u & 1) != 0)
            {
                return -1;
            }
            int t = graph.Next[(u >> 1) * Graph.Presses + press];
            return t < 0 ? -1 : (t << 1) | (press == 0 ? 0 : 1);
        }

        public Verdict Alone(string name, List<Box> section, Speed speed)
        {
            var stretch = new List<Box>(section);
            foreach (Box o in section)
            {
                if (o.Max.Y > Ceiling && o.Min.Y > graph.States[0].Y + hull.Min.Y)
                {
                    return new Verdict(name, speed.Name, false, 0f, Nodes, string.Create(CultureInfo.InvariantCulture,
                        $"an obstacle at z {o.HomeZ:0.0} reaches above the checked heights without standing on the ground"));
                }
            }
            float[][] clear = Clearances(stretch, Course.ChunkLength, speed);
            float[][] best = Widest(clear);
            int worst = -1;
            float tightest = FarAway;
            int entries = 0;
            for (int u = 0; u < Nodes; u++)
            {
                if (!graph.Viable[u >> 1])
                {
                    continue;
                }
                entries++;
                if (best[0][u] < tightest)
                {
                    tightest = best[0][u];
                    worst = u;
                }
            }
            bool flyable = tightest > Margin;
            string where = flyable ? "" : Dead(clear, worst, "coming in at");
            return new Verdict(name, speed.Name, flyable, tightest, entries, where);
        }

        /// <summary>The presses of the widest flight from where a run starts (the graph's first state, no press before), or null.</summary>
        public Press[]? Widest(List<Box> stretch, float length, Speed speed)
        {
            float[][] best = Widest(Clearances(stretch, length, speed));
            int layers = best.Length;
            if (!(best[0][0] > Margin))
            {
                return null;
            }
            var presses = new Press[layers - 1];
            int at = 0;
            for (int k = 0; k < layers - 1; k++)
            {
                int choice = -1, to = -1;
                float widest = float.NegativeInfinity;
                for (int p = 0; p < Graph.Presses; p++)
                {
                    int v = Child(at, p);
                    if (v >= 0 && best[k + 1][v] > widest)
                    {
                        (widest, choice, to) = (best[k + 1][v], p, v);
                    }
                }
                presses[k] = (Press)choice;
                at = to;
            }
            return presses;
        }

        /// <summary>
        /// What a section leaves the plane in: for every node at its end, the widest clearance its own obstacles
        /// (some reach past its end) leave a flight from there. A state already bound to hit one of them is the
        /// flight's fault, not the joint's.
        /// </summary>
        public float[] Leaves(List<Box> a, Speed speed) =>
            Widest(Clearances(a, 2f * Course.ChunkLength, speed))[(int)MathF.Ceiling(Course.ChunkLength / graph.Forward)];

        public Verdict Pair(string first, List<Box> a, float[] leaves, string second, List<Box> b, Speed speed)
        {
            var stretch = new List<Box>(a.Count + b.Count);
            stretch.AddRange(a);
            foreach (Box o in b)
            {
                stretch.Add(o with { Min = o.Min + new Vector3(0f, 0f, Course.ChunkLength), Max = o.Max + new Vector3(0f, 0f, Course.ChunkLength), HomeZ = o.HomeZ + Course.ChunkLength });
            }
            float[][] clear = Clearances(stretch, 2f * Course.ChunkLength, speed);
            float[][] best = Widest(clear);
            int joint = (int)MathF.Ceiling(Course.ChunkLength / graph.Forward);

            // Forward from every state at the first section's start: where clear flights reach the joint.
            var reached = new bool[Nodes];
            var next = new bool[Nodes];
            for (int u = 0; u < Nodes; u++)
            {
                reached[u] = graph.Viable[u >> 1] && clear[0][u >> 1] > Margin;
            }
            for (int k = 0; k < joint; k++)
            {
                Step(clear[k + 1], reached, next);
                (reached, next) = (next, reached);
            }
            int worst = -1, count = 0;
            float tightest = FarAway;
            for (int u = 0; u < Nodes; u++)
            {
                if (!reached[u] || leaves[u] <= Margin)
                {
                    continue;
                }
                count++;
                if (best[joint][u] < tightest)
                {
                    tightest = best[joint][u];
                    worst = u;
                }
            }
            bool flyable = tightest > Margin;
            string where = flyable ? "" : Dead(clear, worst, "at the joint in", joint);
            return new Verdict($"{first} > {second}", speed.Name, flyable, tightest, count, where);
        }

        /// <summary>The nodes clear flights reach in the next frame (whose clearances are <paramref name="clear"/>) from <paramref name="reached"/>; whether there are any.</summary>
        private bool Step(float[] clear, bool[] reached, bool[] next)
        {
            Array.Clear(next);
            bool any = false;
            for (int u = 0; u < Nodes; u++)
            {
                if (!reached[u])
                {
                    continue;
                }
                for (int p = 0; p < Graph.Presses; p++)
                {
                    int v = Child(u, p);
                    if (v >= 0 && !next[v] && clear[v >> 1] > Margin)
                    {
                        next[v] = any = true;
                    }
                }
            }
            return any;
        }

        /// <summary>For every frame and node, the widest clearance a flight from there to the end can keep.</summary>
        private float[][] Widest(float[][] clear)
        {
            int layers = clear.Length;
            var best = new float[layers][];
            for (int k = layers - 1; k >= 0; k--)
            {
                best[k] = new float[Nodes];
                float[] here = clear[k];
                for (int u = 0; u < Nodes; u++)
                {
                    float c = here[u >> 1];
                    if (c <= Margin || k == layers - 1)
                    {
                        best[k][u] = c;
                        continue;
                    }
                    float onward = float.NegativeInfinity;
                    for (int p = 0; p < Graph.Presses; p++)
                    {
                        int v = Child(u, p);
                        if (v >= 0)
                        {
                            onward = MathF.Max(onward, best[k + 1][v]);
                        }
                    }
                    best[k][u] = MathF.Min(c, onward);
                }
            }
            return best;
        }

        /// <summary>For every frame of a flight <paramref name="length"/> long and every state, the least gap between the hull and any obstacle.</summary>
        private float[][] Clearances(List<Box> stretch, float length, Speed speed)
        {
            int layers = (int)MathF.Ceiling(length / graph.Forward) + 1;
            var table = new float[layers][];
            var near = new List<(Vector3 Min, Vector3 Max)>(stretch.Count);
            for (int k = 0; k < layers; k++)
            {
                float z = k * graph.Forward;
                near.Clear();
                foreach (Box o in stretch)
                {
                    Vector3 min = o.Min, max = o.Max;
                    if (o.Drift > 0f)
                    {
                        if (float.IsPositiveInfinity(o.Release))
                        {
                            // Drifting from the moment it is shown: it may be anywhere from its place back.
                            min.Z = float.NegativeInfinity;
                        }
                        else if (o.HomeZ - z <= o.Release)
                        {
                            // Released when the plane came within reach; it moves in physics steps, noticed a frame late.
                            float shift = o.Drift * (z - (o.HomeZ - o.Release)) / speed.Forward;
                            float slack = o.Drift * (Time.FixedDeltaTime + 2f * (graph.Forward / speed.Forward));
                            min.Z -= shift + slack;
                            max.Z -= shift - slack;
                        }
                    }
                    // Only what is near along the course can be the least gap.
                    if (min.Z - (z + hull.Max.Z) < FarAway && (z + hull.Min.Z) - max.Z < FarAway)
                    {
                        near.Add((min, max));
                    }
                }
                var row = new float[_n];
                for (int s = 0; s < _n; s++)
                {
                    Probe p = graph.States[s];
                    Vector3 at = new(p.X, p.Y, z);
                    Vector3 lo = at + hull.Min, hi = at + hull.Max;
                    float least = FarAway;
                    foreach ((Vector3 min, Vector3 max) in near)
                    {
                        float gap = MathF.Max(MathF.Max(min.X - hi.X, lo.X - max.X), MathF.Max(MathF.Max(min.Y - hi.Y, lo.Y - max.Y), MathF.Max(min.Z - hi.Z, lo.Z - max.Z)));
                        least = MathF.Min(least, gap);
                    }
                    row[s] = least;
                }
                table[k] = row;
            }
            return table;
        }

        /// <summary>Where every flight from node <paramref name="u"/> at frame <paramref name="from"/> ends.</summary>
        private string Dead(float[][] clear, int u, string how, int from = 0)
        {
            var reached = new bool[Nodes];
            var next = new bool[Nodes];
            reached[u] = true;
            int k = from;
            for (; k < clear.Length - 1 && Step(clear[k + 1], reached, next); k++)
            {
                (reached, next) = (next, reached);
            }
            return string.Create(CultureInfo.InvariantCulture,
                $"{how} {Graph.Describe(graph.States[u >> 1])}{((u & 1) != 0 ? ", just pressed" : "")}, every flight touches an obstacle by z {k * graph.Forward:0.0} of the stretch");
        }
    }
}
