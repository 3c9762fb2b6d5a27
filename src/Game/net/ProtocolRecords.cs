using System.Text.Json.Serialization;

namespace BrickDuel.Game;

/// <summary>Payload of "sbdt": one volley.</summary>
public sealed class ShootBallDataFormat
{
    [JsonPropertyOrder(0)] public int count;
    /// <summary>Firing angle in the sender's view; the receiver fires at the negated angle.</summary>
    [JsonPropertyOrder(1)] public float angle;
    [JsonPropertyOrder(2)] public float posx;

    public string ToJson() => NetJson.Write(this);
    public static bool TryParse(string? text, out ShootBallDataFormat value) =>
        NetJson.TryRead(text, out value) && NetJson.Finite(value.angle, value.posx) || NetJson.Refuse(out value);

    /// <summary>The live shot read once, as the opponent channel hands it on (fired at once: no time).</summary>
    public static bool TryParseShot(string? text, out OpponentShot shot)
    {
        bool ok = TryParse(text, out var v);
        shot = ok ? new OpponentShot(v.count, v.angle, v.posx) : default;
        return ok;
    }
}

/// <summary>"sbdt" payload of play records: the volley plus the time from shot opening to the shot.</summary>
public sealed class ShootBall_RecordDataFormat
{
    [JsonPropertyOrder(0)] public int count;
    [JsonPropertyOrder(1)] public float angle;
    [JsonPropertyOrder(2)] public float posx;
    [JsonPropertyOrder(3)] public float time;

    public string ToJson() => NetJson.Write(this);
    public static bool TryParse(string? text, out ShootBall_RecordDataFormat value) =>
        NetJson.TryRead(text, out value) && NetJson.Finite(value.angle, value.posx, value.time) || NetJson.Refuse(out value);

    /// <summary>The recorded shot read, as the opponent channel hands it on, with its time.</summary>
    public static bool TryParseShot(string? text, out OpponentShot shot)
    {
        bool ok = TryParse(text, out var v);
        shot = ok ? new OpponentShot(v.count, v.angle, v.posx, v.time) : default;
        return ok;
    }
}

/// <summary>
/// An opponent's "sbdt" shot as read, live or replayed: the live and the recorded payloads are different records,
/// and this is what both hand on. <paramref name="Angle"/> is in the sender's view; <paramref name="Time"/> is the
/// recorded wait from the shot opening to the shot (0 for a live shot, which fires as it arrives).
/// </summary>
public readonly record struct OpponentShot(int Count, float Angle, float PosX, float Time = 0f);

/// <summary>Payload of "mkbl": a brick line (or the versus array), positions in the receiver's view.</summary>
public sealed class BrickMakeDataFormat
{
    [JsonPropertyOrder(0)] public int Count;
    [JsonPropertyOrder(1)] public int[] brickType = Array.Empty<int>();
    [JsonPropertyOrder(2)] public float[] posx = Array.Empty<float>();
    [JsonPropertyOrder(3)] public float[] posy = Array.Empty<float>();
    [JsonPropertyOrder(4)] public int hp;

    public string ToJson() => NetJson.Write(this);

    /// <summary>False also when Count is negative or an array is shorter than Count (indexing would fail), or a position is not finite.</summary>
    public static bool TryParse(string? text, out BrickMakeDataFormat value)
    {
        if (!NetJson.TryRead(text, out value)) return false;
        value.brickType ??= Array.Empty<int>();
        value.posx ??= Array.Empty<float>();
        value.posy ??= Array.Empty<float>();
        if (value.Count < 0 || value.brickType.Length < value.Count || value.posx.Length < value.Count || value.posy.Length < value.Count
            || !NetJson.Finite(value.posx) || !NetJson.Finite(value.posy))
        {
            value = new BrickMakeDataFormat();
            return false;
        }
        return true;
    }
}

/// <summary>One moving ball of a snapshot; values are float text in the receiver's view.</summary>
public sealed class BallSyncDataFormat
{
    [JsonPropertyOrder(0)] public int i;
    [JsonPropertyOrder(1)] public string px = "";
    [JsonPropertyOrder(2)] public string py = "";
    [JsonPropertyOrder(3)] public string vx = "";
    [JsonPropertyOrder(4)] public string vy = "";

    public BallSyncDataFormat() { }

    /// <summary>Takes values already converted to the receiver's view and rounds them to float text.</summary>
    public BallSyncDataFormat(int index, float x, float y, float velX, float velY)
    {
        i = index;
        px = NetPayload.FloatText(x);
        py = NetPayload.FloatText(y);
        vx = NetPayload.FloatText(velX);
        vy = NetPayload.FloatText(velY);
    }

    /// <summary>The four values; false when any is not float text.</summary>
    public bool TryGetValues(out float x, out float y, out float velX, out float velY)
    {
        velX = velY = 0;
        y = 0;
        return NetPayload.TryParseFloat(px, out x) & NetPayload.TryParseFloat(py, out y)
             & NetPayload.TryParseFloat(vx, out velX) & NetPayload.TryParseFloat(vy, out velY);
    }

    internal void Normalize()
    {
        px ??= ""; py ??= ""; vx ??= ""; vy ??= "";
    }
}

/// <summary>One active brick of a snapshot; position is float text in the receiver's view.</summary>
public sealed class BrickSyncDataFormat
{
    [JsonPropertyOrder(0)] public string px = "";
    [JsonPropertyOrder(1)] public string py = "";
    [JsonPropertyOrder(2)] public int h;
    [JsonPropertyOrder(3)] public int t;

    public BrickSyncDataFormat() { }

    public BrickSyncDataFormat(float x, float y, int hp, int type)
    {
        px = NetPayload.FloatText(x);
        py = NetPayload.FloatText(y);
        h = hp;
        t = type;
    }

    public bool TryGetPosition(out float x, out float y)
    {
        y = 0;
        return NetPayload.TryParseFloat(px, out x) & NetPayload.TryParseFloat(py, out y);
    }

    internal void Normalize()
    {
        px ??= ""; py ??= "";
    }
}

/// <summary>Wraps a list of records in one object with the single key "list".</summary>
public sealed class Serialization<T> where T : class
{
    [JsonPropertyOrder(0)] public List<T> list = new();

    public Serialization() { }
    public Serialization(IEnumerable<T>? items) { list = items == null ? new List<T>() : new List<T>(items); }

    public string ToJson()
    {
        list ??= new List<T>();
        return NetJson.Write(this);
    }

    public static string ToJson(IEnumerable<T>? items) => new Serialization<T>(items).ToJson();

    /// <summary>The list; false for unreadable text or a null entry. A missing "list" reads as empty.</summary>
    public static bool TryParse(string? text, out List<T> items)
    {
        items = new List<T>();
        if (!NetJson.TryRead(text, out Serialization<T> wrapper)) return false;
        var read = wrapper.list ?? new List<T>();
        foreach (var item in read)
        {
            if (item == null) return false;
            if (item is BallSyncDataFormat b) b.Normalize();
            else if (item is BrickSyncDataFormat k) k.Normalize();
        }
        items = read;
        return true;
    }
}

/// <summary>A "bbsu" snapshot as read: the opponent's moving balls and its bricks.</summary>
public sealed record BallBrickSnapshot(List<BallSyncDataFormat> Balls, List<BrickSyncDataFormat> Bricks);

/// <summary>Payload of "bbsu": both snapshot lists, each as the complete JSON text of its wrapper.</summary>
public sealed class Ball_BrickSyncDataFormat
{
    [JsonPropertyOrder(0)] public string balllist = "";
    [JsonPropertyOrder(1)] public string bricklist = "";

    public Ball_BrickSyncDataFormat() { }

    public Ball_BrickSyncDataFormat(IEnumerable<BallSyncDataFormat>? balls, IEnumerable<BrickSyncDataFormat>? bricks)
    {
        balllist = Serialization<BallSyncDataFormat>.ToJson(balls);
        bricklist = Serialization<BrickSyncDataFormat>.ToJson(bricks);
    }

    public string ToJson() => NetJson.Write(this);

    public static bool TryParse(string? text, out Ball_BrickSyncDataFormat value)
    {
        if (!NetJson.TryRead(text, out value)) return false;
        value.balllist ??= "";
        value.bricklist ??= "";
        return true;
    }

    /// <summary>Both inner lists at once; false when either inner text is unreadable. Empty text reads as an empty list.</summary>
    public static bool TryParseLists(string? text, out List<BallSyncDataFormat> balls, out List<BrickSyncDataFormat> bricks)
    {
        balls = new List<BallSyncDataFormat>();
        bricks = new List<BrickSyncDataFormat>();
        if (!TryParse(text, out var outer)) return false;
        return outer.TryGetBalls(out balls) & outer.TryGetBricks(out bricks);
    }

    /// <summary>The whole snapshot, both lists read, where the line arrives; handlers take the record and never read the text again.</summary>
    public static bool TryParseSnapshot(string? text, out BallBrickSnapshot snapshot)
    {
        bool ok = TryParseLists(text, out var balls, out var bricks);
        snapshot = ok ? new BallBrickSnapshot(balls, bricks) : new BallBrickSnapshot(new(), new());
        return ok;
    }

    public bool TryGetBalls(out List<BallSyncDataFormat> balls)
    {
        if (string.IsNullOrEmpty(balllist)) { balls = new List<BallSyncDataFormat>(); return true; }
        return Serialization<BallSyncDataFormat>.TryParse(balllist, out balls);
    }

    public bool TryGetBricks(out List<BrickSyncDataFormat> bricks)
    {
        if (string.IsNullOrEmpty(bricklist)) { bricks = new List<BrickSyncDataFormat>(); return true; }
        return Serialization<BrickSyncDataFormat>.TryParse(bricklist, out bricks);
    }
}
