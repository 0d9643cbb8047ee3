using Game.Content.Cars;
using Game.Services;
using Game.Settings;
using Game.State;
using System.Globalization;
using System.Numerics;
using Game.Content.Tracks;
using Platform;
using Platform.Backends;
using Platform.Scenes;
using Platform.Ui;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>The racer's read-outs: speed, running order, the "GO!" flash, the minimap and the lap's progress.</summary>
public sealed class RaceHud : Component
{
    public required Track track;
    public required GamePlay_Controller controller;
    public required TextWidget speedText;
    /// <summary>The unit beside the speed: km/h or mph, as the player chose.</summary>
    public TextWidget? speedUnitText;
    public required ImageWidget speedBar;
    public required TextWidget placeText;
    public required SceneNode goSign;
    public required MiniMap miniMap;
    public required ImageWidget lapBar;
    public required LapTicks lapTicks;
    public required TextWidget toGoText;
    public required SceneNode topRow;

    /// <summary>The cars just ahead and just behind: each row's driver and gap (the box is hidden in a time trial).</summary>
    public SceneNode? gapsBox;
    public SceneNode? aheadRow, behindRow;
    public TextWidget? aheadName, aheadGap, behindName, behindGap;

    private RaceOrder? _order;
    private SceneNode[] _cars = Array.Empty<SceneNode>();
    private int _shownSpeed = -1;
    private SpeedUnit? _shownUnit;
    private SettingsService? _settings;
    private int _shownPlace = -1;
    private bool _wasRunning;
    private float _goLeft;
    // the car and gap (in tenths; −1 for none yet) each gap row shows
    private int _aheadCar = -2, _behindCar = -2, _aheadTenths = -2, _behindTenths = -2;

    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    // "3/8": a place of the whole field, the player and every rival
    private static readonly string[] Places = Enumerable.Range(0, Rivals.Count + 2).Select(i => i + "/" + (Rivals.Count + 1)).ToArray();

    /// <summary>
    /// Binds to the race's running order once the race controller has put the chosen car on the
    /// grid (the HUD may begin before it does, when the controller still names the first car).
    /// </summary>
    private void Bind()
    {
        if (track is null || controller is null || !controller.HasBegun) return;
        if (controller.Standings.Order is not { } order) return;
        _order = order;
        _cars = order.Cars.ToArray();
        if (miniMap is not null)
        {
            miniMap.SetTrack(track);
            miniMap.Cars = _cars;
        }
        lapTicks?.SetCount(_cars.Length - 1);
    }

    protected override void OnFrame()
    {
        // Nothing to show in a simulation nobody watches.
        if (!Engine.Watched) return;
        MakeWayForBanners();
        if (_order is null) Bind();
        if (_order is null || controller is null) return;
        ShowLap();
        var vc = _cars[0].Get<VehicleController>();
        if (vc is not null)
        {
            // A unit chosen during the race shows at once.
            var unit = (_settings ??= SettingsService.Of(Engine)).Current.Speed;
            if (unit != _shownUnit)
            {
                _shownUnit = unit;
                _shownSpeed = -1;
                if (speedUnitText is not null) speedUnitText.Text = SpeedText.Unit(unit);
            }
            int shown = Math.Clamp(SpeedText.Whole(MathF.Abs(vc.SpeedKmh), unit), 0, 999);
            if (shown != _shownSpeed && speedText is not null)
            {
                _shownSpeed = shown;
                speedText.Text = Numbers[shown];
            }
            if (speedBar is not null) speedBar.FillAmount = vc.topSpeed > 0 ? MathF.Abs(vc.SpeedKmh) / vc.topSpeed : 0f;
        }
        // the same standings the finish pays from
        int place = Math.Clamp(controller.Standings.PlaceOf(0), 1, Rivals.Count + 1);
        if (place != _shownPlace && placeText is not null)
        {
            _shownPlace = place;
            // alone in a time trial
            placeText.Text = controller.Trial ? "1/1" : Places[place];
        }
        ShowGaps(place);
        bool running = controller.ClockRunning;
        if (running && !_wasRunning && controller.RaceTime < 0.5f) _goLeft = 1.2f;
        _wasRunning = running;
        if (goSign is not null)
        {
            if (_goLeft > 0) _goLeft -= Clock.DeltaTime;
            bool show = _goLeft > 0;
            if (goSign.ActiveSelf != show) goSign.SetActive(show);
        }
    }

    /// <summary>
    /// The driver just ahead of the player with how far ahead ("+1.4"), and the one just behind
    /// with how far behind ("-0.8"), in seconds at the last mark both passed; a text changes only
    /// when its car or its tenth does.
    /// </summary>
    private void ShowGaps(int place)
    {
        if (gapsBox is null) return;
        bool shown = !controller!.Trial;
        if (gapsBox.ActiveSelf != shown) gapsBox.SetActive(shown);
        if (!shown) return;
        var finished = controller.Standings.FinishOrder;
        int ahead = place > 1 ? _order!.CarAt(place - 1, finished) : -1;
        int behind = _order!.CarAt(place + 1, finished);
        ShowGapRow(aheadRow, aheadName, aheadGap, ahead, ahead >= 0 ? _order.Gap(ahead, 0) : null, false, ref _aheadCar, ref _aheadTenths);
        ShowGapRow(behindRow, behindName, behindGap, behind, behind >= 0 ? _order.Gap(0, behind) : null, true, ref _behindCar, ref _behindTenths);
    }

    private void ShowGapRow(SceneNode? row, TextWidget? name, TextWidget? gap, int car, float? seconds, bool behind, ref int shownCar, ref int shownTenths)
    {
        bool has = car > 0;
        if (row is not null && row.ActiveSelf != has) row.SetActive(has);
        if (!has) return;
        if (car != shownCar)
        {
            shownCar = car;
            var rivals = controller!.Session?.Rivals;
            if (name is not null) name.Text = rivals is not null && car - 1 < rivals.Count ? rivals[car - 1].Name : "";
        }
        int tenths = seconds is { } s ? RaceGaps.ToTenths(s) : -1;
        if (tenths == shownTenths) return;
        shownTenths = tenths;
        if (gap is not null) gap.Text = tenths < 0 ? RaceGaps.NoGap : RaceGaps.Text(tenths, behind);
    }

    /// <summary>The name and gap shown for the car just ahead and just behind ("" when that row is hidden).</summary>
    public (string Name, string Gap) AheadShown => Shown(aheadRow, aheadName, aheadGap);
    public (string Name, string Gap) BehindShown => Shown(behindRow, behindName, behindGap);

    private (string, string) Shown(SceneNode? row, TextWidget? name, TextWidget? gap) =>
        row is null || gapsBox is null || !gapsBox.ActiveInHierarchy || !row.ActiveSelf ? ("", "") : (name?.Text ?? "", gap?.Text ?? "");

    /// <summary>The clock, the running order and the map move down under a banner along the top while it is shown.</summary>
    private void MakeWayForBanners()
    {
        if (topRow is null) return;
        float dodge = AdsScript.instance(Engine)?.TopBannersBottom(Engine.Ui.Canvas) ?? 0f;
        if (topRow.Layout.Position.Y * 2f == dodge) return;
        topRow.Layout.Stretch(0f, dodge, 0f, 0f);
    }

    /// <summary>How far the top of the HUD has moved down to make way for a banner.</summary>
    public float TopRowDodge => topRow is null ? 0f : topRow.Layout.Position.Y * 2f;

    /// <summary>The lap bar fills from the start line to the finish; each rival is a tick on it.</summary>
    private void ShowLap()
    {
        float length = track!.Length;
        float run = _order!.Run(0);
        if (lapBar is not null) lapBar.FillAmount = run / length;
        if (toGoText is not null) toGoText.Text = ToGo(length - run);
        if (lapTicks is null) return;
        lapTicks.Player = Math.Clamp(run / length, 0f, 1f);
        for (int i = 1; i < _cars.Length; i++)
            lapTicks.Set(i - 1, _cars[i].ActiveInHierarchy ? Math.Clamp(_order.Run(i) / length, 0f, 1f) : -1f);
    }

    // "990 m to go" in tens of metres below a kilometre, "1.2 km to go" above it, up to 50 km.
    private static readonly string[] MetresToGo = Enumerable.Range(0, 100).Select(i => (i * 10).ToString(CultureInfo.InvariantCulture) + " m to go").ToArray();
    private static readonly string[] KmToGo = Enumerable.Range(0, 501).Select(i => (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " km to go").ToArray();

    /// <summary>The way still to go to the finish, as the HUD writes it.</summary>
    public static string ToGo(float metres)
    {
        if (!(metres > 0f)) return MetresToGo[0];
        int tens = (int)MathF.Round(metres / 10f);
        if (tens < MetresToGo.Length) return MetresToGo[tens];
        return KmToGo[Math.Min((int)MathF.Round(metres / 100f), KmToGo.Length - 1)];
    }

    public int PlayerPlace => _shownPlace;

    /// <summary>The speed shown, in the unit shown (−1 before the first).</summary>
    public int ShownSpeed => _shownSpeed;
    public RaceOrder? Order => _order;
}

/// <summary>The circuit from above with a dot for every car; the player's dot is the large one.</summary>
public sealed class MiniMap : Widget
{
    private Vector2[] _points = Array.Empty<Vector2>();
    public SceneNode[] Cars = Array.Empty<SceneNode>();
    public Rgba Road = new(235, 235, 240, 230);
    public Rgba Player = new(255, 200, 40);
    public Rgba Rival = new(235, 70, 60);
    public Rgba Back = new(10, 12, 20, 150);

    private Vector2 _min, _size;

    public MiniMap() => RaycastTarget = false;

    public void SetTrack(Track track)
    {
        var s = track.Samples;
        int step = Math.Max(1, s.Count / 160);
        var pts = new List<Vector2>();
        for (int i = 0; i < s.Count; i += step) pts.Add(new Vector2(s[i].Position.X, s[i].Position.Z));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        _min = min;
        _size = Vector2.Max(max - min, new Vector2(1, 1));
        _points = pts.ToArray();
    }

    /// <summary>Seen from above with x to the right of the map mirrored, so the map turns the way the road does on screen.</summary>
    private Vector2 Map(Vector2 xz, RectF r)
    {
        float k = Math.Min((r.W - 16) / _size.X, (r.H - 16) / _size.Y);
        var c = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        var rel = xz - (_min + _size / 2);
        return c + new Vector2(-rel.X, -rel.Y) * k;
    }

    protected override void Draw(IGraphics g, RectF rect, float scale, Rgba tint)
    {
        if (_points.Length < 2) return;
        g.FillRoundedRect(rect, 12 * scale, Back.Multiply(tint));
        var road = Road.Multiply(tint);
        var prev = Map(_points[^1], rect);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = Map(_points[i], rect);
            g.DrawLine(prev, p, 3f * scale, road);
            prev = p;
        }
        for (int i = Cars.Length - 1; i >= 0; i--)
        {
            var n = Cars[i];
            if (!n.ActiveInHierarchy) continue;
            var pos = n.Position;
            var at = Map(new Vector2(pos.X, pos.Z), rect);
            if (i == 0)
            {
                g.FillCircle(at, 7f * scale, new Rgba(0, 0, 0, 180));
                g.FillCircle(at, 5.5f * scale, Player.Multiply(tint));
            }
            else g.FillCircle(at, 4f * scale, Rival.Multiply(tint));
        }
    }
}

/// <summary>The cars on the lap bar: a small tick for each rival at its share of the lap, and a dot for the player.</summary>
public sealed class LapTicks : Widget
{
    private float[] _marks = Array.Empty<float>();
    public Rgba Tick = new(235, 70, 60);
    public Rgba PlayerColor = new(255, 200, 40);

    /// <summary>The player's share of the lap, 0..1 (or below 0 for none).</summary>
    public float Player = -1f;

    public LapTicks() => RaycastTarget = false;

    public int Count => _marks.Length;

    /// <summary>A rival's share of the lap, 0..1 (or below 0 for none).</summary>
    public float this[int rival] => _marks[rival];

    public void SetCount(int rivals)
    {
        if (_marks.Length == rivals) return;
        _marks = new float[rivals];
        Array.Fill(_marks, -1f);
    }

    public void Set(int rival, float share)
    {
        if ((uint)rival < (uint)_marks.Length) _marks[rival] = share;
    }

    protected override void Draw(IGraphics g, RectF rect, float scale, Rgba tint)
    {
        var tick = Tick.Multiply(tint);
        var edge = new Rgba(0, 0, 0, 160).Multiply(tint);
        float w = 3f * scale, over = 5f * scale;
        for (int i = 0; i < _marks.Length; i++)
        {
            float m = _marks[i];
            if (m < 0f) continue;
            float x = rect.X + rect.W * m - w / 2;
            g.FillRect(new RectF(x - scale, rect.Y - over - scale, w + 2 * scale, rect.H + 2 * over + 2 * scale), edge);
            g.FillRect(new RectF(x, rect.Y - over, w, rect.H + 2 * over), tick);
        }
        if (Player < 0f) return;
        var at = new System.Numerics.Vector2(rect.X + rect.W * Player, rect.Y + rect.H / 2);
        g.FillCircle(at, 8f * scale, edge);
        g.FillCircle(at, 6.5f * scale, PlayerColor.Multiply(tint));
    }
}
