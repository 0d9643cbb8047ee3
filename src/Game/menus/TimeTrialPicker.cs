using System.Globalization;
using Game.Content.Cars;
using Game.Content.Tracks;
using Game.Race;
using Game.State;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Menus;

/// <summary>
/// The time trial's panel on the main menu: a circuit with a level open on it (the others
/// locked), one of the cars the save owns in its stored paint, and START. The choice is kept
/// for the trial alone; the save's level, car and paint stay as they were.
/// </summary>
public sealed class TimeTrialPicker : Component
{
    public required Button[] circuitButtons;
    public required SceneNode[] circuitLocks;
    public required SceneNode[] circuitMarks;
    public required TextWidget carText;
    public required TextWidget paintText;
    public required SceneNode loadingPanel;

    private bool[] _open = Array.Empty<bool>();
    private int[] _cars = { 0 };
    private int _circuit;
    private int _carAt;

    /// <summary>A circuit's name as its card shows it: in capitals, a word to a line, so that every name fits the card.</summary>
    public static string CardName(string circuitName) =>
        string.Join('\n', circuitName.ToUpperInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The circuits open to a trial, as the panel shows them.</summary>
    public IReadOnlyList<bool> Open => _open;

    /// <summary>The cars the panel offers, in garage order.</summary>
    public IReadOnlyList<int> Cars => _cars;

    public int Circuit => _circuit;
    public int Car => _cars[_carAt];
    public int Paint => Progress.Of(Engine).StoredPaint(Car);

    /// <summary>The save as it is now: its open circuits and owned cars, starting on the last trial or the garage's car.</summary>
    protected override void OnShown()
    {
        var save = Progress.Of(Engine);
        _open = LevelTable.OpenCircuits(save.UnlockLevels);
        _cars = save.OwnedCars();
        var last = GameRun.Of(Engine).TimeTrial;
        int car = last?.Car ?? save.SelectedPlayer;
        _carAt = Math.Max(0, Array.IndexOf(_cars, car));
        int circuit = last?.Circuit ?? 0;
        _circuit = (uint)circuit < _open.Length && _open[circuit] ? circuit : 0;
        for (int c = 0; c < circuitButtons.Length && c < _open.Length; c++)
        {
            circuitButtons[c].Interactable = _open[c];
            circuitButtons[c].DefaultFocus = c == _circuit;
            if (c < circuitLocks.Length) circuitLocks[c].SetActive(!_open[c]);
        }
        ShowChoice();
    }

    public void ChooseCircuit(int circuit)
    {
        if ((uint)circuit >= _open.Length || !_open[circuit])
        {
            Log("Circuit " + circuit.ToString(CultureInfo.InvariantCulture) + " has no level open yet; the trial stays on the one chosen.");
            return;
        }
        _circuit = circuit;
        ShowChoice();
    }

    /// <summary>The next owned car (+1) or the one before (−1), round the garage.</summary>
    public void TurnCar(int by)
    {
        _carAt = ((_carAt + by) % _cars.Length + _cars.Length) % _cars.Length;
        ShowChoice();
    }

    private void ShowChoice()
    {
        for (int c = 0; c < circuitMarks.Length; c++) circuitMarks[c].SetActive(c == _circuit);
        carText.Text = CarModels.Name(Car).ToUpperInvariant();
        paintText.Text = Paint == CarPaints.OwnLook ? "ORIGINAL PAINT" : CarPaints.Names[Paint].ToUpperInvariant() + " PAINT";
    }

    /// <summary>Keeps the choice for the trial and loads the circuit's trial scene.</summary>
    public void StartTrial()
    {
        if (Scenes.IsLoading || !Circuits.Exists(_circuit)) return;
        string scene = Circuits.TrialScene(_circuit);
        GameRun.Of(Engine).TimeTrial = new TimeTrialChoice(_circuit, Car, Paint);
        loadingPanel.SetActive(true);
        Log("Time trial on " + scene + " in car " + Car.ToString(CultureInfo.InvariantCulture) + ".");
        StartSequence(Load(scene));
    }

    private IEnumerator<Platform.Timing.Wait> Load(string scene)
    {
        var load = Scenes.LoadSceneAsync(scene);
        while (!load.IsDone) yield return Platform.Timing.Wait.NextFrame;
    }
}
