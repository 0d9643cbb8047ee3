namespace Platform.Input;

/// <summary>How a rebind went.</summary>
public enum RebindOutcome
{
    /// <summary>The key was free in the action's group and is now the action's.</summary>
    Bound,
    /// <summary>The key was already the action's: at most its place among the action's keys changed.</summary>
    Unchanged,
    /// <summary>Another action of the same group held the key: the two swapped.</summary>
    Swapped,
    /// <summary>The key is kept for the program itself (Esc, F11, screenshots): not bound.</summary>
    Refused,
}

/// <summary>The result of a rebind; <see cref="Other"/> is the action that gave its key up in a swap.</summary>
public readonly record struct RebindResult(RebindOutcome Outcome, string? Other = null);

/// <summary>Plain form of the bindings, for a settings file: action → key names, action → pad button names.</summary>
public sealed class BindingsData
{
    public Dictionary<string, string[]> Keys { get; set; } = new();
    public Dictionary<string, string[]> Pad { get; set; } = new();
    public float SteeringSensitivity { get; set; } = Bindings.DefaultSteeringSensitivity;
    public float DeadZone { get; set; } = Bindings.DefaultDeadZone;
}

/// <summary>
/// Which keys and gamepad buttons do what. The program defines its actions by name, each in a
/// group (driving, menus) with its default keys and buttons; one key does one thing inside a group,
/// while two groups may share it (the arrows steer a race and move through a menu).
/// Rebinding a key held by another action of the group swaps the two: that action takes the key
/// the rebound one had in the same place, or is left without it when there was none. Keys the
/// program keeps for itself are refused. Steering sensitivity and the gamepad dead zone live here
/// as well.
/// </summary>
public sealed class Bindings
{
    public const float DefaultSteeringSensitivity = 1f;
    public const float DefaultDeadZone = 0.12f;

    /// <summary>Never taken by a rebind: Esc cancels a key capture (it stays where the defaults put it), the others are the program's own hotkeys.</summary>
    public static readonly IReadOnlySet<Key> ReservedKeys = new HashSet<Key> { Key.None, Key.Escape, Key.F11, Key.F2, Key.PrintScreen };

    private sealed class Action
    {
        public required string Name;
        public required string Group;
        public required Key[] DefaultKeys;
        public required PadButton[] DefaultPad;
        public List<Key> Keys = new();
        public List<PadButton> Pad = new();
    }

    private readonly Dictionary<string, Action> _actions = new();
    private readonly List<Action> _order = new();

    public float SteeringSensitivity { get; set; } = DefaultSteeringSensitivity;
    public float DeadZone { get; set; } = DefaultDeadZone;

    /// <summary>The actions in the order they were defined.</summary>
    public IEnumerable<string> Actions => _order.Select(a => a.Name);

    public bool IsDefined(string action) => _actions.ContainsKey(action);

    /// <summary>Defines an action with its defaults; an action already defined keeps what it has.</summary>
    public void Define(string action, string group, Key[] keys, PadButton[] pad)
    {
        if (_actions.ContainsKey(action)) return;
        var a = new Action { Name = action, Group = group, DefaultKeys = keys.ToArray(), DefaultPad = pad.ToArray() };
        a.Keys.AddRange(keys);
        a.Pad.AddRange(pad);
        _actions.Add(action, a);
        _order.Add(a);
    }

    public string GroupOf(string action) => Get(action).Group;
    public IReadOnlyList<Key> KeysOf(string action) => _actions.TryGetValue(action, out var a) ? a.Keys : Array.Empty<Key>();
    public IReadOnlyList<PadButton> PadOf(string action) => _actions.TryGetValue(action, out var a) ? a.Pad : Array.Empty<PadButton>();
    public IReadOnlyList<Key> DefaultKeysOf(string action) => Get(action).DefaultKeys;
    public IReadOnlyList<PadButton> DefaultPadOf(string action) => Get(action).DefaultPad;

    public bool IsDown(IInput input, string action)
    {
        if (!_actions.TryGetValue(action, out var a)) return false;
        foreach (var k in a.Keys) if (input.IsKeyDown(k)) return true;
        if (a.Pad.Count > 0 && input.IsGamepadAvailable)
            foreach (var b in a.Pad) if (input.IsPadDown(b)) return true;
        return false;
    }

    public bool IsPressed(IInput input, string action)
    {
        if (!_actions.TryGetValue(action, out var a)) return false;
        foreach (var k in a.Keys) if (input.IsKeyPressed(k)) return true;
        foreach (var b in a.Pad) if (input.IsPadPressed(b)) return true;
        return false;
    }

    /// <summary>Pressed this frame on the pad alone.</summary>
    public bool IsPadPressed(IInput input, string action)
    {
        if (!_actions.TryGetValue(action, out var a)) return false;
        foreach (var b in a.Pad) if (input.IsPadPressed(b)) return true;
        return false;
    }

    /// <summary>The action of the group that holds this key, if any.</summary>
    public string? KeyHolder(string group, Key key) =>
        _order.FirstOrDefault(a => a.Group == group && a.Keys.Contains(key))?.Name;

    public string? PadHolder(string group, PadButton button) =>
        _order.FirstOrDefault(a => a.Group == group && a.Pad.Contains(button))?.Name;

    /// <summary>Puts <paramref name="key"/> in place <paramref name="slot"/> of the action's keys (0 the first; past the end adds one).</summary>
    public RebindResult RebindKey(string action, Key key, int slot = 0)
    {
        if (ReservedKeys.Contains(key)) return new(RebindOutcome.Refused);
        var a = Get(action);
        // A key of the program's own (Esc, as a default) is not handed to the action that gives its key up.
        return Rebind(a, a.Keys, key, slot, x => x.Keys, k => !ReservedKeys.Contains(k));
    }

    public RebindResult RebindPad(string action, PadButton button, int slot = 0)
    {
        var a = Get(action);
        return Rebind(a, a.Pad, button, slot, x => x.Pad, _ => true);
    }

    private RebindResult Rebind<T>(Action a, List<T> list, T value, int slot, Func<Action, List<T>> listOf, Func<T, bool> canHandOver)
        where T : struct, Enum
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        slot = Math.Min(slot, list.Count);
        T? old = slot < list.Count ? list[slot] : null;
        if (old is { } o && EqualityComparer<T>.Default.Equals(o, value)) return new(RebindOutcome.Unchanged);

        int own = list.IndexOf(value);
        if (own >= 0)
        {
            // already one of this action's: the two places trade
            if (old is { } was) list[own] = was;
            else list.RemoveAt(own);
            Place(list, Math.Min(slot, list.Count), value);
            return new(RebindOutcome.Unchanged);
        }

        var holder = _order.FirstOrDefault(x => x != a && x.Group == a.Group && listOf(x).Contains(value));
        Place(list, slot, value);
        if (holder is null) return new(RebindOutcome.Bound);

        var theirs = listOf(holder);
        int at = theirs.IndexOf(value);
        if (old is { } given && !theirs.Contains(given) && canHandOver(given)) theirs[at] = given;
        else theirs.RemoveAt(at);
        return new(RebindOutcome.Swapped, holder.Name);
    }

    private static void Place<T>(List<T> list, int slot, T value)
    {
        if (slot < list.Count) list[slot] = value;
        else list.Add(value);
    }

    /// <summary>Takes a key off an action, leaving the action without it.</summary>
    public void UnbindKey(string action, Key key) => Get(action).Keys.Remove(key);
    public void UnbindPad(string action, PadButton button) => Get(action).Pad.Remove(button);

    public void ResetToDefaults()
    {
        foreach (var a in _order)
        {
            a.Keys = a.DefaultKeys.ToList();
            a.Pad = a.DefaultPad.ToList();
        }
        SteeringSensitivity = DefaultSteeringSensitivity;
        DeadZone = DefaultDeadZone;
    }

    public BindingsData ToData()
    {
        var d = new BindingsData { SteeringSensitivity = SteeringSensitivity, DeadZone = DeadZone };
        foreach (var a in _order)
        {
            d.Keys[a.Name] = a.Keys.Select(k => k.ToString()).ToArray();
            d.Pad[a.Name] = a.Pad.Select(b => b.ToString()).ToArray();
        }
        return d;
    }

    /// <summary>
    /// Takes what a settings file held. Unknown actions and names are skipped, a missing action keeps
    /// its defaults, and a key the file gives to two actions of a group stays with the first.
    /// </summary>
    public void Load(BindingsData data)
    {
        ResetToDefaults();
        if (float.IsFinite(data.SteeringSensitivity) && data.SteeringSensitivity > 0f)
            SteeringSensitivity = Math.Clamp(data.SteeringSensitivity, 0.25f, 3f);
        if (float.IsFinite(data.DeadZone)) DeadZone = Math.Clamp(data.DeadZone, 0f, 0.9f);
        // Esc cannot be captured, but it is a default (pause) and may come back from the file
        LoadList(data.Keys, a => a.Keys, (string s, out Key k) =>
            Enum.TryParse(s, out k) && Enum.IsDefined(k) && (k == Key.Escape || !ReservedKeys.Contains(k)));
        LoadList(data.Pad, a => a.Pad, (string s, out PadButton b) => Enum.TryParse(s, out b) && Enum.IsDefined(b));
    }

    private delegate bool Parse<T>(string s, out T value);

    private void LoadList<T>(Dictionary<string, string[]>? table, Func<Action, List<T>> listOf, Parse<T> parse) where T : struct, Enum
    {
        if (table is null) return;
        var taken = new HashSet<(string, T)>();
        var loaded = new Dictionary<Action, List<T>>();
        foreach (var a in _order)
        {
            if (!table.TryGetValue(a.Name, out var names) || names is null) continue;
            var list = new List<T>();
            foreach (var n in names)
                if (n is not null && parse(n.Trim(), out var v) && !list.Contains(v)) list.Add(v);
            loaded[a] = list;
        }
        // actions the file names come first; the rest keep defaults that do not clash
        foreach (var (a, list) in loaded)
        {
            var mine = listOf(a);
            mine.Clear();
            foreach (var v in list) if (taken.Add((a.Group, v))) mine.Add(v);
        }
        foreach (var a in _order.Where(x => !loaded.ContainsKey(x)))
            listOf(a).RemoveAll(v => !taken.Add((a.Group, v)));
    }

    private Action Get(string action) =>
        _actions.TryGetValue(action, out var a) ? a : throw new ArgumentException($"no action named {action}", nameof(action));
}

/// <summary>How a capture stands after a frame.</summary>
public enum CaptureState { Idle, Waiting, Captured, Cancelled }

/// <summary>
/// Press-a-key capture: once started, the next key pressed is taken; Esc cancels. For the pad,
/// the next button pressed is taken, and Esc on the keyboard cancels (every pad button can be bound).
/// </summary>
public sealed class KeyCapture
{
    private bool _pad;

    public CaptureState State { get; private set; } = CaptureState.Idle;
    public Key Key { get; private set; }
    public PadButton Button { get; private set; }

    public void StartKey() { _pad = false; State = CaptureState.Waiting; }
    public void StartPad() { _pad = true; State = CaptureState.Waiting; }

    /// <summary>Reads one frame of input; returns the state after it.</summary>
    public CaptureState Poll(IInput input)
    {
        if (State != CaptureState.Waiting) return State;
        if (input.IsKeyPressed(Key.Escape))
            return State = CaptureState.Cancelled;
        if (_pad)
        {
            foreach (var b in Enum.GetValues<PadButton>())
                if (input.IsPadPressed(b)) { Button = b; return State = CaptureState.Captured; }
        }
        else
        {
            foreach (var k in Enum.GetValues<Key>())
                if (k != Key.None && input.IsKeyPressed(k)) { Key = k; return State = CaptureState.Captured; }
        }
        return State;
    }
}
