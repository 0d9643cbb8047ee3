using System.Globalization;
using Game.State;
using Platform.Physics;
using Platform.Scenes;
using Platform.Vehicles;

namespace Game.Race;

/// <summary>On every player car: its body paint and brake lights, and the finish of the race.</summary>
public sealed class PlayerCollisionDetect : Component
{
    public Platform.Rendering.MeshRenderer? Car_Body;
    public SceneNode? BreakLights;
    public Platform.Rendering.Material[] PlayerMatList = Array.Empty<Platform.Rendering.Material>();
    public GamePlay_Controller? GamePlayController;

    protected override void OnBegin() => GamePlayController = Find<GamePlay_Controller>();

    protected override void OnTriggerEntered(Collider other)
    {
        // the marker arms the line only for a car that drove the lap's first half to it
        if (other.Node.Tag == "WON" && (Node.Get<LapProgress>()?.HasReached(other.Node) ?? true))
        {
            other.Node.SetActive(false);
            var win = FindWithTag("Win");
            if (win is not null)
            {
                var box = win.Get<BoxCollider>();
                if (box is not null) box.Enabled = true;
                if (win.Children.Count > 0) win.Children[0].SetActive(true);
            }
        }
        if (other.Node.Tag == "Win" && LapProgress.Finishes(Node))
        {
            other.Node.SetActive(false);
            if (GamePlayController is not { } race) return;
            int place = race.Standings.PlayerCrossed(Node);
            if (place > 3) race.LevelFailed();
            else race.LevelComplete();
            Log("Position Number = " + race.PositionNumber.ToString(CultureInfo.InvariantCulture));
        }
    }
}

/// <summary>A rival that counts once when it crosses the line, even after the player has finished.</summary>
public sealed class AICollisionDetection : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Node.Tag != "Win" || !LapProgress.Finishes(Node)) return;
        var own = Node.Get<BoxCollider>();
        if (own is not null) own.Enabled = false;
        var standings = Find<GamePlay_Controller>()?.Standings;
        standings?.RivalCrossed(Node);
        Log("AI Position Number = " + (standings?.PositionNumber ?? 0).ToString(CultureInfo.InvariantCulture));
        var vc = Node.Get<VehicleController>();
        if (vc is not null) vc.controlEnabled = false;
        Enabled = false;
    }
}

/// <summary>
/// A rival that counts only its first crossing and only while the player has not finished in
/// the first three, keeping a per-race flag in the save; it also shrinks its driver's view in
/// the zones before tight corners.
/// </summary>
public sealed class My_AI_Controller : Component
{
    public string AIName = "";

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Node.Tag == "Win" && LapProgress.Finishes(Node))
        {
            AIName = Node.Name;
            var standings = Find<GamePlay_Controller>()?.Standings;
            var progress = Progress.Of(Engine);
            standings?.RivalCrossedOnce(Node, finishedBefore: progress.RivalFinished(AIName));
            progress.MarkRivalFinished(AIName);
            Log("AI Position Number = " + (standings?.PositionNumber ?? 0).ToString(CultureInfo.InvariantCulture));
            var vc = Node.Get<VehicleController>();
            if (vc is not null) vc.controlEnabled = false;
        }
        if (other.Node.Tag == "Detect") Node.Get<AiDriver>()?.shrinkDetector();
    }
}
