/*
 * Builds the node tree of the garage under one panel and returns the handles its caller needs.
 * Build makes the showroom, the lock and buy controls, the speed and paint panels, the bottom bar
 * and the popups, and last the Player_Selection that is given them all. Clicks reach that
 * controller through a Later, which garage.Made fills at the end. The private records carry each
 * panel's widgets back to Build. Lists are matched by number (car, pip or paint), so their order
 * has to agree throughout.
 */
using System.Numerics;
using Game.Content;
using Game.Content.Art;
using Game.Content.Cars;
using Game.Garage;
using Game.Menus;
using Game.Race;
using Game.State;
using Platform;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Ui;

namespace Game.Scenes;

/// <summary>
/// The garage of the main menu scene: the showroom with the ten cars on a turntable, the
/// carousel, the lock and purchase controls, the speed and paint panels, the bottom bar and
/// the purchase popups, all inside the players panel so that they show only with it.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// What the caller gets back to show and steer the garage. The other nodes, and the one that
    /// carries the Player_Selection, sit under PlayersPanel, so switching that panel reaches them
    /// all.
    /// </summary>
    public sealed class Parts
    {
        public required SceneNode PlayersPanel;
        public required SceneNode BottomBar;
        public required SceneNode LockButton;
        public required Player_Selection Garage;
    }

    /// <summary>
    /// For secondary text such as units, paint names and the car's number, so that it stands back
    /// behind the white values.
    /// </summary>
    private static readonly Rgba Dim = new(200, 205, 220);

    /// <summary>
    /// Where the car stands on the canvas, from its middle: left of it, clear of the panels. The
    /// camera keeps the car there in any width of window, so the controls round it are laid
    /// out from the middle too.
    /// </summary>
    public const float CarAreaCentre = -210f;

    /// <summary>
    /// The menu comes as a Later, used here only to make click handlers, so its controller need not
    /// exist yet. Progress is reported while the cars are built, the last report being 0.6. The
    /// panel is returned switched off.
    /// </summary>
    public static Parts Build(SceneNode ui, Later<MainMenu_Controller> menu, Action<float> progress)
    {
        var panel = UiKit.Fill(ui, "PlayersPanel");
        var cars = BuildShowroom(panel, progress);

        var garageNode = UiKit.Fill(panel, "Garage");
        // made once the controls it shows are built; they call it through this
        var garage = new Later<Player_Selection>(nameof(Player_Selection));

        // Back to the main menu, top left.
        var lockButton = UiKit.Node(panel, "lockButton", 0f, 0f, 24, 24, 84, 84);
        // Despite its name this is the back button: its click calls Back_Button on the menu. It is
        // the node handed out as Parts.LockButton and has nothing to do with the lockButtons of
        // the cars below.
        UiKit.Image(lockButton, UiSprites.ButtonDark, raycast: true);
        UiKit.Icon(lockButton, "Icon", MenuSprites.Back, 0.5f, 0.5f, 0, 0, 56, 56);
        lockButton.Add(new Button()).OnClick(menu.Do(m => m.Back_Button()));
        UiKit.Label(garageNode, "GarageLabel", "GARAGE", 22, 0f, 0f, 126, 24, 200, 28, UiSprites.Accent, TextAlign.Left);

        // The carousel arrows either side of the car. With either in focus, left and right turn
        // the carousel, as on the car itself; up and down leave the row.
        UiKit.PictureButton(garageNode, "PreviousButton", MenuSprites.ArrowLeft, 0.5f, 0.5f, CarAreaCentre - 350, -20, 96, 96, garage.Do(g => g.previousButton()))
            .OnStep(garage.Do((g, by) => g.Turn(by)));
        UiKit.PictureButton(garageNode, "NextButton", MenuSprites.ArrowRight, 0.5f, 0.5f, CarAreaCentre + 350, -20, 96, 96, garage.Do(g => g.NextButton()))
            .OnStep(garage.Do((g, by) => g.Turn(by)));

        // A lock over each locked car, and the button that buys it, with its price.
        var locks = UiKit.Fill(garageNode, "Locks");
        // Both lists are indexed by car number, like the showroom's cars, and every slot must be
        // filled, whether or not the car is for sale.
        var lockPng = new SceneNode[CarCatalogue.Count];
        var lockButtons = new SceneNode[CarCatalogue.Count];
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            // A copy for the click handler. A lambda captures the loop variable itself, so with i
            // every button would ask for car number CarCatalogue.Count, the value left after the
            // loop.
            int car = i;
            var pic = UiKit.Node(locks, "LockPNG" + i, 0.5f, 0.5f, CarAreaCentre, -30, 140, 140);
            UiKit.Image(pic, UiSprites.Disc, new Rgba(8, 10, 20, 170));
            UiKit.Icon(pic, "Lock", MenuSprites.Lock, 0.5f, 0.5f, 0, -2, 92, 92);
            pic.SetActive(false);
            lockPng[i] = pic;

            // An empty node is put in the list rather than null, so code that goes through the
            // buttons by car number can switch this one like the others.
            if (!GarageRules.ForSale(i))
            {
                // The car every player has is never sold: its place in the list holds no button.
                lockButtons[i] = locks.Child("LockButton" + i);
                lockButtons[i].SetActive(false);
                continue;
            }
            var buy = UiKit.Button(locks, "LockButton" + i, "", 0.5f, 1f, CarAreaCentre, -112, 320, 80, garage.Do(g => g.UnlockCars(car)));
            UiKit.Label(buy.Node, "Caption", "UNLOCK CAR", 20, 0.5f, 0f, 0, 6, 300, 26, Rgba.White);
            // The price is written once, here; the label is not kept, since a car's price comes
            // from the catalogue and not from the player's progress.
            PriceRow(buy.Node, "Price", "Amount", MenuSprites.Cash, Amounts.Of(CarCatalogue.Get(i).Price), 32, Rgba.White, 40);
            buy.Node.SetActive(false);
            lockButtons[i] = buy.Node;
        }

        var speeds = BuildSpeedPanel(garageNode, garage);
        var paints = BuildPaintPanel(garageNode, garage);

        // Comes after the two panels because the bar's tabs have to be given them.
        var bar = BuildBottomBar(panel, garage, menu, speeds.Panel, paints.Panel);

        // Each popup closes with its own number: 1 for too little cash, 0 for a car bought, 2 for
        // too few coins. The numbers must agree with what PlayerSelectionController does with
        // them.
        var notEnough = Message(panel, "NotEnoughCash", "NOT ENOUGH CASH", new Rgba(255, 120, 90),
            "Win races to earn the cash for this car.", "OK", garage.Do(g => g.PlayerSelectionController(1)));
        var bought = Message(panel, "PurchaseSuccessfully", "CAR UNLOCKED!", new Rgba(255, 214, 70),
            "It is yours. Take it racing!", "GREAT", garage.Do(g => g.PlayerSelectionController(0)));
        var noCoins = Message(panel, "NotEnoughCoins", "NOT ENOUGH COINS", new Rgba(255, 120, 90),
            "Finish races in the top three to earn coins.", "OK", garage.Do(g => g.PlayerSelectionController(2)));

        // Made gives the Later its controller, so the handlers wired above have something to call
        // and garage.Value can be read below. The pips and marks are passed as lists whose index
        // is the pip or paint number.
        garageNode.Add(garage.Made(new Player_Selection
        {
            CarsList = cars,
            LockButtos = lockButtons,
            LockPNG = lockPng,
            speedUpPNG = speeds.Pips,
            SpeedsPanel = speeds.Panel,
            CurrentSpeedTxt = speeds.Current,
            TotalSpeedTxt = speeds.Cap,
            SpeedUnitTxt = speeds.Unit,
            TotalSpeedUnitTxt = speeds.CapUnit,
            speedPriceTxt = speeds.Price,
            UpgradeButton = speeds.Upgrade,
            UpgradeCaption = speeds.Caption,
            UpgradePrice = speeds.PriceRow,
            PaintsPanel = paints.Panel,
            PaintPurchaseBtn = paints.Purchase,
            PaintOwnedMarks = paints.Owned,
            PaintChosenMarks = paints.Chosen,
            PaintsLockedNote = paints.LockedNote,
            PlayButton = bar.Play,
            TotalCashText = bar.Cash,
            TotalCoinsText = bar.Coins,
            NotEnoughCash = notEnough,
            PurchaseSuccessfully = bought,
            NotEnoughCoins = noCoins,
        }));

        // The stage and its camera hang under this panel as well as the controls, so this one
        // switch closes the 3D view along with the interface.
        panel.SetActive(false);
        return new Parts { PlayersPanel = panel, BottomBar = bar.Node, LockButton = lockButton, Garage = garage.Value };
    }

    // ------------------------------------------------------------ showroom

    private static SceneNode[] BuildShowroom(SceneNode panel, Action<float> progress)
    {
        // A child of the interface panel although it holds 3D meshes, so that it goes on and off
        // with the garage.
        var stage = panel.Child("GarageStage");
        // The fog begins at 400, beyond the garage camera's far plane of 200, so it does not tint
        // the showroom.
        stage.Add(new SceneLighting
        {
            SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)),
            SunColor = new Rgba(255, 244, 232),
            Ambient = new Rgba(112, 110, 136),
            FogColor = new Rgba(12, 10, 28),
            FogStart = 400f,
            FogEnd = 900f,
        });
        stage.Child("Floor").Add(new MeshRenderer { Mesh = Showroom.Floor, Material = Showroom.FloorMaterial() });
        stage.Child("Wall").Add(new MeshRenderer { Mesh = Showroom.Wall, Material = Showroom.GlowMaterial() });
        stage.Child("Plinth").Add(new MeshRenderer { Mesh = Showroom.Plinth, Material = Showroom.PlinthMaterial() });
        stage.Child("PlinthRim").Add(new MeshRenderer { Mesh = Showroom.Rim, Material = Showroom.GlowMaterial() });

        var carsNode = stage.Child("Cars");
        var cars = new SceneNode[CarCatalogue.Count];
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            cars[i] = ShowroomCar(carsNode, i);
            // The cars all stand on the same spot, so only one may be active at a time; car 0 is
            // the first shown.
            cars[i].SetActive(i == 0);
            // Fills the stretch from 0.1 to 0.6: with ten cars the reports are 0.15, 0.20 and so
            // on up to 0.60.
            progress(0.1f + 0.5f * (i + 1) / CarCatalogue.Count);
        }

        // The camera circles the turntable; it looks past the car so that the car stands left of
        // the middle, clear of the speed and paint panels.
        var rig = stage.Child("CameraRig");
        // The rig stands at the centre of the stage and the camera is its child, 11.5 units out,
        // so turning the rig carries the camera round the cars.
        rig.Add(new CameraRotate { speed = 0.12f });
        var eye = rig.Child("GarageCamera");
        eye.LocalPosition = new Vector3(0, 3.3f, -11.5f);
        // Has to follow the position, because the direction is worked out from where the camera
        // stands.
        eye.LookAt(new Vector3(-2.2f, 0.5f, 0));
        var camera = eye.Add(new Camera { FieldOfView = 36f, Depth = 5, Background = new Rgba(10, 8, 24), Near = 0.2f, Far = 200f });
        // The framing is given the same 36 degrees as the camera above; change the two together.
        eye.Add(new GarageFraming { view = camera, fieldOfView = 36f });
        return cars;
    }

    /// <summary>
    /// Builds one car with its paint switcher and name plate under a single node, so that
    /// activating the node shows the whole of it. The caller decides which car is active.
    /// </summary>
    private static SceneNode ShowroomCar(SceneNode parent, int car)
    {
        var m = RaceContent.Car(car);
        var node = parent.Child("Car" + car);
        node.LocalPosition = new Vector3(0, Showroom.PlinthHeight, 0);
        node.LocalRotation = SceneNode.FromHeading(-35f);
        var paints = CarPaints.Paints(car);
        var body = node.Child("Body").Add(new MeshRenderer { Mesh = m.Body, Material = paints[CarPaints.OwnLook] });
        // A mesh of its own with its own material: CarPaint is given only the body's renderer, so
        // a change of paint leaves the details alone.
        node.Child("Details").Add(new MeshRenderer { Mesh = m.Details, Material = CarPaints.DetailsMaterial() });
        // This list ties paint numbers to the switcher's fields: 0 is white, 4 is red, 7 is black.
        // If the order in CarPaints changes, it has to change here too, or a swatch would put on
        // another colour.
        node.Add(new CarPaint
        {
            Car_Body = body,
            WhiteMat = paints[0], BlueMat = paints[1], GreyMat = paints[2], CreamMat = paints[3], RedMat = paints[4],
            PurpleMat = paints[5], YellowMat = paints[6], BlackMat = paints[7], DefaultMat = paints[CarPaints.OwnLook],
        });

        // The car's name plate: shown and hidden with the car.
        var plate = UiKit.Fill(node, "NamePlate");
        UiKit.Label(plate, "CarName", CarCatalogue.Get(car).Name.ToUpperInvariant(), 50, 0f, 0f, 124, 50, 720, 60, Rgba.White, TextAlign.Left);
        // Cars count from 0 in code and from 1 on the plate: car 0 of ten reads "CAR 1 OF 10".
        UiKit.Label(plate, "CarNumber", "CAR " + (car + 1) + " OF " + CarCatalogue.Count, 20, 0f, 0f, 128, 110, 300, 26, Dim, TextAlign.Left);
        return node;
    }

    // ------------------------------------------------------------ panels

    private sealed record SpeedParts(SceneNode Panel, SceneNode[] Pips, TextWidget Current, TextWidget Cap, TextWidget Price,
        Button Upgrade, TextWidget Caption, SceneNode PriceRow, TextWidget Unit, TextWidget CapUnit);

    /// <summary>
    /// Lays out the panel once for whichever car is on show. The speeds and the price start as
    /// empty texts, and their widgets are returned so that Player_Selection can fill them.
    /// </summary>
    private static SpeedParts BuildSpeedPanel(SceneNode parent, Later<Player_Selection> garage)
    {
        var p = UiKit.Node(parent, "SpeedsPanel", 1f, 0.5f, -24, -20, 360, 460);
        UiKit.Image(p, UiSprites.Panel, raycast: true);
        UiKit.Label(p, "Title", "TOP SPEED", 26, 0.5f, 0f, 0, 22, 320, 34, UiSprites.Accent);
        var current = UiKit.Label(p, "CurrentSpeedTxt", "", 86, 0.5f, 0f, -36, 64, 220, 96, Rgba.White, TextAlign.Right);
        var unit = UiKit.Label(p, "Unit", "KM/H", 24, 0.5f, 0f, 132, 110, 100, 32, Dim, TextAlign.Left);

        var pips = new SceneNode[GarageRules.Indicators];
        for (int j = 0; j < pips.Length; j++)
        {
            // Centres the row whatever the number of pips. Five would stand at -116, -58, 0, 58
            // and 116; four at -87, -29, 29 and 87, which is why the division is by 2f and not a
            // whole-number one.
            var slot = UiKit.Node(p, "Slot" + j, 0.5f, 0f, (j - (pips.Length - 1) / 2f) * 58, 178, 46, 60);
            UiKit.Image(slot, MenuSprites.PipEmpty);
            // The lit pip is a child laid over the empty one. Only the lit pips are handed on, so
            // switching one off uncovers the empty socket beneath.
            pips[j] = UiKit.Fill(slot, "speedUpPNG" + j);
            UiKit.Image(pips[j], MenuSprites.Pip);
            pips[j].SetActive(false);
        }
        UiKit.Label(p, "UpgradesLabel", "UPGRADES", 18, 0.5f, 0f, 0, 244, 300, 24, Dim);

        UiKit.Label(p, "MaxLabel", "MAX SPEED", 24, 0f, 0f, 30, 284, 170, 36, Dim, TextAlign.Left);
        var cap = UiKit.Label(p, "TotalSpeedTxt", "", 32, 1f, 0f, -96, 282, 110, 40, Rgba.White, TextAlign.Right);
        var capUnit = UiKit.Label(p, "MaxUnit", "KM/H", 18, 1f, 0f, -30, 290, 60, 28, Dim, TextAlign.Left);

        var up = UiKit.Button(p, "UpgradeButton", "", 0.5f, 1f, 0, -24, 312, 100, garage.Do(g => g.SpeedPurchasePressed()));
        var caption = UiKit.Label(up.Node, "Caption", Player_Selection.UpgradeOffer, 22, 0.5f, 0f, 0, 10, 300, 30, Rgba.White);
        var price = PriceRow(up.Node, "Price", "speedPriceTxt", MenuSprites.Cash, "", 34, Rgba.White, 48);
        // PriceRow returns the amount's label, so the row is fetched as its parent; with the row,
        // the icon and the amount can be hidden together.
        var priceRow = SceneWires.Need(price.Node.Parent, nameof(Player_Selection), "UpgradePrice");
        // The caption sits at 10 when the price is under it, the same offset it was built with.
        // Alone it sits at 35, which centres its height of 30 in the button's 100: (100 - 30) / 2.
        up.Node.Add(new CaptionPlace { caption = caption.Node, price = priceRow, withPrice = 10, alone = 35 });
        return new SpeedParts(p, pips, current, cap, price, up, caption, priceRow, unit, capUnit);
    }

    private sealed record PaintParts(SceneNode Panel, SceneNode Purchase, SceneNode[] Owned, SceneNode[] Chosen, SceneNode LockedNote);

    /// <summary>
    /// Builds one set of swatches for all cars. The marks for owned and chosen paints start hidden
    /// and are returned by paint number, so that they can be set for the car on show.
    /// </summary>
    private static PaintParts BuildPaintPanel(SceneNode parent, Later<Player_Selection> garage)
    {
        var p = UiKit.Node(parent, "PaintsPanel", 1f, 0.5f, -24, -20, 360, 460);
        UiKit.Image(p, UiSprites.Panel, raycast: true);
        UiKit.Label(p, "Title", "PAINT SHOP", 26, 0.5f, 0f, 0, 22, 320, 34, UiSprites.Accent);
        // Car 0's materials serve only to colour the discs. Its own look is not among them: that
        // swatch gets the Signature picture, as the look belongs to each car.
        var colours = CarPaints.Paints(0);
        var owned = new SceneNode[CarPaints.Count];
        var chosen = new SceneNode[CarPaints.Count];
        for (int n = 0; n < CarPaints.Count; n++)
        {
            // Copied for the click handler, for the same reason as the car number in Build.
            int paint = n;
            // Three columns, at -104, 0 and 104, with rows 98 apart; n / 3 is a whole-number
            // division. Paint 5 gives column 2 and row 1, so x is 104 and y is 168.
            float x = (n % 3 - 1) * 104, y = 70 + n / 3 * 98;
            var swatch = UiKit.Node(p, "Paint" + n, 0.5f, 0f, x, y, 84, 92);
            // An invisible image that takes the pointer, so that the whole 84 by 92 cell can be
            // clicked, the space round the disc and the name included.
            swatch.Add(new ImageWidget { Color = Rgba.Clear, RaycastTarget = true });
            swatch.Add(new Button()).OnClick(garage.Do(g => g.CarPaintUnlock(paint)));
            var disc = UiKit.Node(swatch, "Swatch", 0.5f, 0f, 0, 0, 64, 64);
            if (n == CarPaints.OwnLook) UiKit.Image(disc, MenuSprites.Signature);
            else
            {
                UiKit.Image(disc, UiSprites.Disc, colours[n].Color);
                UiKit.Icon(disc, "Shine", MenuSprites.Glow, 0.5f, 0f, -8, 8, 34, 16, new Rgba(255, 255, 255, 70));
            }
            UiKit.Icon(disc, "Ring", MenuSprites.Ring, 0.5f, 0.5f, 0, 0, 68, 68, new Rgba(255, 255, 255, 150));
            // The paint the car wears gets a bright ring; a paint the car owns, a tick.
            chosen[n] = UiKit.Icon(disc, "Chosen", MenuSprites.Ring, 0.5f, 0.5f, 0, 0, 82, 82, UiSprites.Accent);
            chosen[n].SetActive(false);
            owned[n] = UiKit.Icon(disc, "Owned", OwnedBadge, 1f, 0f, 10, -8, 30, 30);
            owned[n].SetActive(false);
            // Shows the same word as RecordLines.Car does for a car's own look. The test here goes
            // by the name Signature, so a rename in CarPaints has to be carried over.
            UiKit.Label(swatch, "Name", CarPaints.Names[n] == "Signature" ? "ORIGINAL" : CarPaints.Names[n].ToUpperInvariant(),
                14, 0.5f, 1f, 0, 0, 96, 22, Dim);
        }

        // Passes no paint number, unlike the swatches, so which paint is bought has to come from
        // what the controller holds.
        var buy = UiKit.Button(p, "PaintPurchaseBtn", "", 0.5f, 1f, 0, -22, 312, 70, garage.Do(g => g.PaintUnlockButton()));
        UiKit.Label(buy.Node, "Caption", "BUY", 28, 0f, 0.5f, 24, 0, 80, 40, Rgba.White, TextAlign.Left);
        UiKit.Icon(buy.Node, "Coin", MenuSprites.Coin, 0.5f, 0.5f, -6, 0, 40, 40);
        // One price holds for every paint, so the text is final here and its label is not
        // returned.
        UiKit.Label(buy.Node, "Price", Amounts.Of(GarageRules.PaintPrice), 30, 0.5f, 0.5f, 76, 0, 110, 40, Rgba.White, TextAlign.Left);
        buy.Node.SetActive(false);

        // Where the purchase would be, a locked car says what comes first.
        var note = UiKit.Node(p, "PaintsLockedNote", 0.5f, 1f, 0, -22, 312, 70);
        UiKit.Image(note, UiSprites.ButtonDark, new Rgba(150, 150, 150, 200));
        UiKit.Icon(note, "Lock", MenuSprites.Lock, 0f, 0.5f, 18, 0, 40, 40);
        UiKit.Label(note, "Text", Player_Selection.UpgradeCarLocked, 22, 0.5f, 0.5f, 22, 0, 250, 36, Rgba.White);
        // The note takes the same place and size as the purchase button, so at most one of them
        // may show. Both start hidden until the controller chooses.
        note.SetActive(false);
        // The speed and paint panels also share one place on the right edge, and the speed panel
        // is the one left open at the start.
        p.SetActive(false);
        return new PaintParts(p, buy.Node, owned, chosen, note);
    }

    private sealed record BarParts(SceneNode Node, SceneNode Play, TextWidget Cash, TextWidget Coins);

    /// <summary>
    /// Needs both panels for its tabs. Returns the play button's node and the two amounts, whose
    /// texts start empty.
    /// </summary>
    private static BarParts BuildBottomBar(SceneNode parent, Later<Player_Selection> garage, Later<MainMenu_Controller> menu, SceneNode speeds, SceneNode paints)
    {
        var bar = UiKit.Strip(parent, "BottomBar", 1f, 92);
        // Takes the pointer so that a click between the buttons stops at the bar; the thin edge is
        // only decoration and takes none.
        bar.Add(new ImageWidget { Color = new Rgba(12, 14, 26, 235), RaycastTarget = true });
        var edge = UiKit.Strip(bar, "Edge", 0f, 3);
        edge.Add(new ImageWidget { Color = UiSprites.Accent, RaycastTarget = false });

        UiKit.Icon(bar, "CashIcon", MenuSprites.Cash, 0f, 0.5f, 24, 0, 50, 36);
        var cash = UiKit.Label(bar, "TotalCashText", "", 30, 0f, 0.5f, 82, 0, 160, 40, MenuSprites.CashGreen, TextAlign.Left);
        UiKit.Icon(bar, "CoinIcon", MenuSprites.Coin, 0f, 0.5f, 250, 0, 38, 38);
        var coins = UiKit.Label(bar, "TotalCoinsText", "", 30, 0f, 0.5f, 296, 0, 150, 40, MenuSprites.CoinGold, TextAlign.Left);

        var speedTab = UiKit.Button(bar, "SpeedTab", "SPEED", 0.5f, 0.5f, -88, 0, 164, 62, garage.Do(g => g.SpeedsButton()), dark: true, fontSize: 26);
        var paintTab = UiKit.Button(bar, "PaintTab", "PAINT", 0.5f, 0.5f, 88, 0, 164, 62, garage.Do(g => g.PaintButton()), dark: true, fontSize: 26);

        // Panels and faces are paired by position, speed first and paint second. Adding a tab
        // means adding to both lists at the same place.
        bar.Add(new GarageTabs
        {
            panels = new[] { speeds, paints },
            faces = new[] { Face(speedTab), Face(paintTab) },
            open = UiSprites.Button,
            closed = UiSprites.ButtonDark,
        });

        var play = UiKit.Button(bar, "PlayButton", "PLAY  ▶", 1f, 0.5f, -24, 0, 250, 68, menu.Do(m => m.MenuController(1)), fontSize: 32);
        // Keyboard or pad focus starts on PLAY, though the back button and the arrows are built
        // before it.
        play.DefaultFocus = true;
        return new BarParts(bar, play.Node, cash, coins);
    }

    /// <summary>
    /// Gets the image behind a tab's caption, the one GarageTabs dresses as open or closed. The
    /// tab's node name goes along so that a missing image can be traced to its button.
    /// </summary>
    private static ImageWidget Face(Button tab) => SceneWires.Need(tab.Node.Get<ImageWidget>(), nameof(GarageTabs), "face of " + tab.Node.Name);

    /// <summary>The tick on a paint the car owns: white on a green disc.</summary>
    private static Sprite OwnedBadge => _ownedBadge.Value;

    /// <summary>
    /// Painted on first use and then shared by all the swatches, so the badge is drawn once however
    /// many paints there are.
    /// </summary>
    private static readonly Lazy<Sprite> _ownedBadge = new(() =>
    {
        var p = new Painter(64, 64);
        // A dark disc of radius 30 under a green one of 26 leaves a rim 4 wide, which sets the
        // badge off from the paint behind it.
        p.FillCircle(32, 32, 30, new Rgba(20, 24, 36));
        p.FillCircle(32, 32, 26, new Rgba(60, 190, 100));
        // The two strokes meet at (28, 42), so they read as one tick.
        p.Line(new Vector2(19, 33), new Vector2(28, 42), 6f, Rgba.White);
        p.Line(new Vector2(28, 42), new Vector2(46, 22), 6f, Rgba.White);
        return p.ToSprite("owned paint tick");
    });

    /// <summary>An icon and an amount side by side, centred at the foot of a button.</summary>
    private static TextWidget PriceRow(SceneNode parent, string name, string textName, Sprite icon, string amount, float size, Rgba colour, float height)
    {
        // The amount must stay a direct child of this row: BuildSpeedPanel finds the row again as
        // the parent of the returned label.
        var row = UiKit.Node(parent, name, 0.5f, 1f, 0, -6, 240, height);
        UiKit.Icon(row, "Icon", icon, 0.5f, 0.5f, -68, 0, 44, 30);
        return UiKit.Label(row, textName, amount, size, 0.5f, 0.5f, 30, 0, 150, height, colour, TextAlign.Left);
    }

    /// <summary>A popup with a message and one button that closes it.</summary>
    private static SceneNode Message(SceneNode parent, string name, string title, Rgba titleColour, string text,
        string button, Action close)
    {
        // The same action serves for going back and for the button, so leaving the popup either
        // way has the same effect. It starts hidden, and the action is what has to hide it again.
        var (popup, box) = UiKit.Popup(parent, name, 560, 290, title, titleColour, back: close);
        UiKit.Label(box, "Message", text, 26, 0.5f, 0f, 0, 104, 520, 40, new Rgba(220, 224, 236));
        UiKit.Button(box, "CloseButton", button, 0.5f, 1f, 0, -30, 220, 70, close);
        popup.SetActive(false);
        return popup;
    }
}
