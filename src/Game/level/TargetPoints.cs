using System.Numerics;
using System.Runtime.CompilerServices;

namespace CaravanClash.Level;

/// <summary>
/// A copy of one player's target list for the units' range scan: every cart's ground point in list order, in runs of
/// <see cref="RunLength"/> with a box around each run, so a scan skips a run whose box lies beyond its radius or
/// beyond the nearest target found so far. The copy is remade when the list changed (its version) or any cart of the
/// run moved (<see cref="PlayerSegment.RunState.PointMoves"/>). A list holding anything but carts (whose points may
/// change unannounced), or a point that is not a number, is scanned target by target instead.
/// </summary>
internal sealed class TargetPoints
{
    /// <summary>Targets per box: consecutive carts stand close together along the chain.</summary>
    internal const int RunLength = 8;

    private readonly PlayerHeader _head;
    private List<ITargetable>? _list;
    private int _listVersion;
    private int _moves;
    private int _count;
    private bool _direct;
    private Vector2[] _points = Array.Empty<Vector2>();
    /// <summary>Per run: lowest x and y, then highest x and y.</summary>
    private Vector4[] _boxes = Array.Empty<Vector4>();
    /// <summary>The box around every run.</summary>
    private Vector4 _all;

    private TargetPoints(PlayerHeader head) => _head = head;

    /// <summary>The copy of <paramref name="head"/>'s targets (a head cloned from another gets its own).</summary>
    public static TargetPoints Of(PlayerHeader head)
    {
        var points = head._targetPoints;
        if (points == null || points._head != head) head._targetPoints = points = new TargetPoints(head);
        return points;
    }

    /// <summary>Room for the head's list as large as it may grow, made before the battle.</summary>
    public void Reserve() => Reserve(_head.SegmentsTargets.Capacity);

    private void Reserve(int capacity)
    {
        if (_points.Length < capacity) _points = new Vector2[capacity];
        int runs = (capacity + RunLength - 1) / RunLength;
        if (_boxes.Length < runs) _boxes = new Vector4[runs];
    }

    /// <summary>Brings the copy up to date with the head's list as it is now and the run's cart moves.</summary>
    public void Refresh(int moves)
    {
        var list = _head.SegmentsTargets;
        int version = ListVersion(list);
        if (list == _list && version == _listVersion && moves == _moves) return;
        _list = list;
        _listVersion = version;
        _moves = moves;
        _count = list.Count;
        _direct = false;
        for (int i = 0; i < _count; i++)
        {
            if (list[i] is not PlayerSegment cart) _direct = true;
            else
            {
                var p = cart.MovementController._currentPosition2D;
                if (float.IsNaN(p.X) || float.IsNaN(p.Y)) _direct = true;
            }
            if (_direct) return;
        }
        Reserve(list.Capacity);
        for (int i = 0; i < _count; i++) _points[i] = ((PlayerSegment)list[i]).MovementController._currentPosition2D;
        Vector2 allLow = new(float.PositiveInfinity), allHigh = new(float.NegativeInfinity);
        for (int start = 0, r = 0; start < _count; start += RunLength, r++)
        {
            var low = _points[start];
            var high = low;
            int end = Math.Min(start + RunLength, _count);
            for (int i = start + 1; i < end; i++)
            {
                low = Vector2.Min(low, _points[i]);
                high = Vector2.Max(high, _points[i]);
            }
            _boxes[r] = new Vector4(low.X, low.Y, high.X, high.Y);
            allLow = Vector2.Min(allLow, low);
            allHigh = Vector2.Max(allHigh, high);
        }
        _all = new Vector4(allLow.X, allLow.Y, allHigh.X, allHigh.Y);
    }

    /// <summary>The list the copy was last made from.</summary>
    public List<ITargetable> List => _list!;

    /// <summary>The list must be scanned target by target.</summary>
    public bool Direct => _direct;

    public int Count => _count;

    public Vector2 Point(int index) => _points[index];

    /// <summary>
    /// The squared ground distance from <paramref name="point"/> to run <paramref name="run"/>'s box, worked out
    /// with the same subtraction and product as a target's own distance, so it is never above any of its targets'.
    /// </summary>
    public float RunDistanceSquared(int run, Vector2 point) => DistanceSquared(_boxes[run], point);

    /// <summary>As <see cref="RunDistanceSquared"/>, for the box around all the targets (infinite for none).</summary>
    public float AllDistanceSquared(Vector2 point) => DistanceSquared(_all, point);

    private static float DistanceSquared(Vector4 box, Vector2 point)
    {
        var nearest = new Vector2(Clamp(point.X, box.X, box.Z), Clamp(point.Y, box.Y, box.W));
        return Vector2.DistanceSquared(nearest, point);
    }

    /// <summary>A not-a-number value stays as it is, so a box never hides what the targets' own tests would keep.</summary>
    private static float Clamp(float value, float low, float high) => value < low ? low : value > high ? high : value;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    private static extern ref int ListVersionField(List<ITargetable> list);

    /// <summary>The list's change counter: every add, removal, clear or replaced element moves it on.</summary>
    internal static int ListVersion(List<ITargetable> list) => ListVersionField(list);
}

/// <summary>
/// One unit's last range scan (without the on-screen test): where it stood, its radius, and what every player's
/// targets were then. While no cart anywhere moved (<see cref="PlayerSegment.RunState.PointMoves"/>), the players
/// and their lists are the same (each list's version) and every scanned list is read from its copy, the scan would
/// find the same target again, so <see cref="Holds"/> lets the unit take it without scanning.
/// </summary>
internal sealed class TargetScanMemo
{
    private const int MaxPlayers = 16;

    private readonly PlayerHeader?[] _players = new PlayerHeader?[MaxPlayers];
    private readonly List<ITargetable>?[] _lists = new List<ITargetable>?[MaxPlayers];
    private readonly int[] _versions = new int[MaxPlayers];
    private int _count = -1;
    private LevelController? _level;
    private PlayerHeader? _owner;
    private bool _ownerIsMain;
    private int _x, _z, _radius, _moves;

    public ITargetable? Nearest { get; private set; }

    /// <summary>Whether a scan from <paramref name="position"/> would find <see cref="Nearest"/> again.</summary>
    public bool Holds(LevelController level, PlayerHeader owner, Vector3 position, float radius)
    {
        if (_count < 0 || level != _level || owner != _owner || owner.IsMainPlayerHeader != _ownerIsMain
            || BitConverter.SingleToInt32Bits(position.X) != _x || BitConverter.SingleToInt32Bits(position.Z) != _z
            || BitConverter.SingleToInt32Bits(radius) != _radius || GameRun.Current.Segments.PointMoves != _moves)
            return false;
        int n = 0;
        if (!Same(level._mainPlayerHeader, ref n)) return false;
        var bots = level.BotPlayerHeaders;
        for (int i = 0; i < bots.Count; i++)
            if (!Same(bots[i], ref n)) return false;
        return n == _count;
    }

    /// <summary>Keeps <paramref name="nearest"/>, just found from <paramref name="position"/>, with what it was found from; returns it.</summary>
    public ITargetable? Remember(LevelController level, PlayerHeader owner, Vector3 position, float radius, ITargetable? nearest)
    {
        Nearest = nearest;
        _count = -1;
        int n = 0;
        if (!Keep(level._mainPlayerHeader, owner, ref n)) return nearest;
        var bots = level.BotPlayerHeaders;
        for (int i = 0; i < bots.Count; i++)
            if (!Keep(bots[i], owner, ref n)) return nearest;
        _level = level;
        _owner = owner;
        _ownerIsMain = owner.IsMainPlayerHeader;
        _x = BitConverter.SingleToInt32Bits(position.X);
        _z = BitConverter.SingleToInt32Bits(position.Z);
        _radius = BitConverter.SingleToInt32Bits(radius);
        _moves = GameRun.Current.Segments.PointMoves;
        _count = n;
        return nearest;
    }

    /// <summary>Notes one player; false when the memo cannot stand for its scan (too many players, or a list read target by target).</summary>
    private bool Keep(PlayerHeader? player, PlayerHeader owner, ref int n)
    {
        if (player == null) return true;
        if (n == MaxPlayers || (player != owner && TargetPoints.Of(player).Direct)) return false;
        var list = player.SegmentsTargets;
        _players[n] = player;
        _lists[n] = list;
        _versions[n] = TargetPoints.ListVersion(list);
        n++;
        return true;
    }

    private bool Same(PlayerHeader? player, ref int n)
    {
        if (player == null) return true;
        if (n == _count || _players[n] != player) return false;
        var list = player.SegmentsTargets;
        if (_lists[n] != list || _versions[n] != TargetPoints.ListVersion(list)) return false;
        n++;
        return true;
    }
}
