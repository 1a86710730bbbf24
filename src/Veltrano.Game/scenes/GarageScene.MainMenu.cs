/*
 * Builds the screens a player meets before driving: the header and main buttons, the credits
 * panel, and the mode and map choice with the small drawings on their cards. Each builder takes
 * the shared GarageSceneContext, creates objects under its canvas and stores handles on the
 * context, the menu and the language object, which later steps and click handlers read. Control
 * runs from a mode card through ToMaps to a map card that opens a scene; drift skips the map step.
 * BuildHeaderAndMainButtons has to run before WireLinks and BuildPromotion, which use the buttons
 * it stores. WalletLabels refreshes money and KM labels every frame.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>
    /// Public so that a lookup by name and the builder below share one string; the label itself is
    /// created under this name inside the money chip.
    /// </summary>
    public const string MenuMoneyLabelName = "MenuMoneyText";

    /// <summary>The header, the back button and the main-menu buttons.</summary>
    private static void BuildHeaderAndMainButtons(GarageSceneContext ctx)
    {
        // Fills the context's Header, BackButton, MainButtons, MoreGamesButton, NewGameButton,
        // SocialButton and daily reward handles; a step that reads one of them has to come after
        // this call.
        var canvas = ctx.Canvas;
        var menu = ctx.Menu;
        var lang = ctx.Language;

        // header above every panel
        var headerGroup = Ui.Group(canvas, "Header", Ui.Top, new Vector2(0, 28), new Vector2(1200, 120));
        ctx.Header = Theme.Label(headerGroup, "PanelHeaderText", "", Ui.Top, Vector2.Zero, new Vector2(1200, 92), 58f, bold: true);
        Theme.AccentBar(headerGroup, "HeaderBar", Ui.Top, new Vector2(0, 98), 140f);
        // Menu, language object and context hold the same Text, so a caption set through one of
        // them is what the others see.
        menu.panelHeaderText = ctx.Header;
        lang.panelHeaderText = ctx.Header;

        // the back button, top left
        var back = Theme.Secondary(canvas, "BackButton", "←", Ui.TopLeft, new Vector2(Theme.Gap * 2, 40), new Vector2(120, 96), menu.Back, 56f);
        // The button hangs on the canvas and not in the Buttons group, so hiding that group leaves
        // it on screen; its visibility is switched separately through menu.backButton.
        ctx.BackButton = back.GameObject;
        menu.backButton = back.GameObject;

        // main buttons: a column on the left, the car stands to the right of it
        var buttons = Ui.Fill(canvas, "Buttons");
        // Parent of the column, the money chip, the new-game card and the social button, so
        // switching this one object shows or hides them together. BuildPromotion also puts the
        // video button in it.
        ctx.MainButtons = buttons;
        menu.buttons = buttons;
        var column = Ui.Group(buttons, "MainColumn", Ui.Left, new Vector2(96, 50), new Vector2(500, 640));
        Theme.Card(column, "ColumnBackdrop", Ui.Center, Vector2.Zero, new Vector2(500, 640), Theme.Panel);
        // Distance from the top of the column to the next button. It grows downwards, as y does
        // throughout this layout.
        float y = Theme.Gap;
        // BuildPromotion finds DriveButton, OptionsButton and CreditsButton by these names and
        // skips a name it can't find, so renaming one here without changing it there drops the
        // banner listener with no error.
        var drive = Theme.Primary(column, "DriveButton", SceneText.English("Menu.DriveText"), Ui.Top, new Vector2(0, y), new Vector2(440, 132), () =>
        {
            // The handler reads the menu's fields when it is clicked, not when it is built. That
            // matters because dailyRewardButton is assigned only at the end of this method.
            menu.Drive();
            menu.dailyRewardButton.SetActive(false);
            menu.backButton.SetActive(true);
        }, 54f);
        lang.driveText = Ui.TextIn(drive.GameObject);
        // Skips the top gap, the 132-high drive button and one more gap, which is where the first
        // smaller button starts.
        y = Theme.Gap + 132 + Theme.Gap;
        Text MainButton(string name, string caption, Action onClick)
        {
            // Uses the shared y and then moves it on by one button and a gap, so the order of the
            // calls is the order on screen. The caption's Text is returned for the language object
            // to keep and retranslate.
            var b = Theme.Secondary(column, name, caption, Ui.Top, new Vector2(0, y), new Vector2(440, 96), onClick, 36f);
            y += 96 + Theme.Gap;
            return Ui.TextIn(b.GameObject)!;
        }
        lang.garageText = MainButton("GarageButton", SceneText.English("Menu.GarageText"), () =>
        {
            menu.Garage();
            // The daily reward button is a child of the canvas, so hiding the Buttons group would
            // not take it away; each handler that leaves the main menu hides it itself.
            menu.dailyRewardButton.SetActive(false);
        });
        lang.optionsText = MainButton("OptionsButton", SceneText.English("Menu.OptionsText"), () =>
        {
            menu.Options();
            menu.dailyRewardButton.SetActive(false);
        });
        lang.aboutUsText = MainButton("CreditsButton", SceneText.English("Menu.AboutUsText"), () =>
        {
            menu.Credits();
            menu.dailyRewardButton.SetActive(false);
        });
        // the money, top left, as the garage shows it: a reward paid here (the video's 5000) shows at once
        var moneyChip = Theme.Card(buttons, "MenuMoneyChip", Ui.TopLeft, new Vector2(Theme.Gap * 2, 44), new Vector2(300, 84));
        Theme.Icon(moneyChip.GameObject, "MenuMoneyIcon", "money", Ui.Left, new Vector2(Theme.Gap, 0), new Vector2(56, 56), Theme.Gold);
        var moneyLabel = Theme.Label(moneyChip.GameObject, MenuMoneyLabelName, "0", Ui.Right, new Vector2(-Theme.Gap, 0), new Vector2(200, 64), 40f,
            TextAlign.Right, bold: true);
        // Only moneyText is set here. kmText stays null and WalletLabels skips it, so the chip
        // shows money alone.
        moneyChip.GameObject.AddComponent<WalletLabels>().moneyText = moneyLabel;

        // Takes the y left by the three MainButton calls, which makes it the last in the column.
        // It gets no click action here; WireLinks adds one through ctx.MoreGamesButton.
        var moreGames = Theme.Secondary(column, "MoreGamesButton", SceneText.English("Menu.MoreGamesText"), Ui.Top, new Vector2(0, y), new Vector2(440, 96), null, 36f);
        lang.moreGamesText = Ui.TextIn(moreGames.GameObject);
        ctx.MoreGamesButton = moreGames;

        // the new-game promotion card and the social button, bottom right
        var newGame = Ui.Panel(buttons, "DownloadNewGame", Ui.BottomRight, new Vector2(-Theme.Gap * 2, -Theme.Gap * 2), new Vector2(520, 150), Theme.Panel, Theme.Radius);
        newGame.OutlineColor = Theme.Outline;
        newGame.OutlineWidth = 2f;
        // The whole card acts as the button: the component sits on the panel's own object and uses
        // the panel as its target graphic. Its click action comes from WireLinks.
        var newGameButton = newGame.GameObject.AddComponent<Button>();
        newGameButton.TargetGraphic = newGame;
        menu.downloadNewGame = newGame.GameObject;
        ctx.NewGameButton = newGameButton;
        var play = Ui.Panel(newGame.GameObject, "NewGameIcon", Ui.Left, new Vector2(Theme.Gap, 0), new Vector2(96, 96), Theme.Accent, 48f);
        // The round icon lies on top of the card, so it is taken out of pointer hits and the press
        // goes to the card's button.
        play.RaycastTarget = false;
        Theme.Icon(play.GameObject, "NewGameArrow", "arrow-right", Ui.Center, new Vector2(4, 0), new Vector2(60, 60), Color.White);
        menu.downloadNewGameText = Theme.Label(newGame.GameObject, "DownloadNewGameText", Lang.Text(GameLanguage.English, "Menu.NewGameDownload"), Ui.Left,
            new Vector2(136, -22), new Vector2(360, 60), 32f, TextAlign.Left, bold: true);
        var bonus = Theme.Label(newGame.GameObject, "BonusNewGameText", "+15000  ·  +30 KM", Ui.Left, new Vector2(136, 30), new Vector2(360, 44),
            28f, TextAlign.Left, Theme.Gold, bold: true);
        menu.bonusNewGameText = bonus.GameObject;
        // Sits one gap left of the new-game card: that card is 520 wide and starts 2 gaps from the
        // right, which makes 3 gaps plus 520. The extra 27 is (150 - 96) / 2 and centres the
        // button on the card's height.
        var social = Theme.Secondary(buttons, "SocialButton", "f", Ui.BottomRight, new Vector2(-(Theme.Gap * 3 + 520), -Theme.Gap * 2 - 27), new Vector2(96, 96), null, 52f);
        ctx.SocialButton = social;

        // the calendar's button, top right; the calendar hook wires what it opens
        var reward = Theme.Secondary(canvas, "DailyRewardButton", null, Ui.TopRight, new Vector2(-Theme.Gap * 2, 40), new Vector2(340, 96), null, 30f);
        Theme.Icon(reward.GameObject, "DailyRewardIcon", "money", Ui.Left, new Vector2(18, 0), new Vector2(60, 60), Theme.Gold);
        Theme.Localised(reward.GameObject, "DailyRewardLabel", "Menu.DailyRewardButton", Ui.Left, new Vector2(94, 0),
            new Vector2(226, 80), 28f, TextAlign.Left, bold: true);
        // The same object is handed on three ways: as a GameObject to the context and the menu for
        // showing and hiding, and as a Button to the context so that a click action can be added
        // later.
        ctx.DailyRewardButton = reward.GameObject;
        ctx.DailyRewardOpenButton = reward;
        menu.dailyRewardButton = reward.GameObject;
    }

    /// <summary>The developers' panel.</summary>
    private static void BuildCredits(GarageSceneContext ctx)
    {
        var panel = Theme.Card(ctx.Canvas, "InfoMenu", Ui.Center, new Vector2(0, 50), new Vector2(1040, 700), Theme.PanelSolid);
        var go = panel.GameObject;
        // Lets the panel itself receive pointer hits across its area, not only the controls on it.
        panel.RaycastTarget = true;
        // the title has a Turkish and an English form only
        Theme.Localised(go, "CreditsTitle", "Menu.Title", Ui.Top, new Vector2(0, 48),
            new Vector2(900, 80), 52f, bold: true, color: Theme.Accent);
        Theme.AccentBar(go, "CreditsBar", Ui.Top, new Vector2(0, 136), 120f);
        var credits = Theme.Localised(go, "CreditsText", "Menu.Credits", Ui.Top, new Vector2(0, 180), new Vector2(900, 380), 34f);
        credits.Wrap = true;
        var creditsHeading = Theme.Label(go, "CreditsHeading", SceneText.English("Menu.CreditsText"), Ui.Bottom, new Vector2(0, -48), new Vector2(700, 60), 30f, color: Theme.Muted, bold: true);
        // The language object gets only the heading; the title and body are made with
        // Theme.Localised from their own text keys.
        ctx.Language.creditsText = creditsHeading;
        ctx.Menu.infoMenu = go;
    }

    /// <summary>The mode choice and the map choice.</summary>
    private static void BuildModeAndMapChoice(GarageSceneContext ctx)
    {
        var menu = ctx.Menu;
        var lang = ctx.Language;

        var modes = Ui.Fill(ctx.Canvas, "GameModeMenu");
        menu.gameModeMenu = modes;
        const float cardW = 360, cardH = 460;
        // Centre of the first card, so that four cards and three double gaps are centred on the
        // screen. It works out at -540 - 3 * Gap, and card 3 lands on the mirror value, 540 + 3 *
        // Gap.
        float x0 = -(4 * cardW + 3 * Theme.Gap * 2) / 2 + cardW / 2;
        Text ModeCard(int i, string name, Action<GameObject> picture, string caption, Action choose)
        {
            // Each step is one card width plus a double gap, the same spacing x0 is worked out
            // from; change both together.
            var pos = new Vector2(x0 + i * (cardW + Theme.Gap * 2), 60);
            var b = Theme.Secondary(modes, name, null, Ui.Center, pos, new Vector2(cardW, cardH), choose);
            var art = Ui.Group(b.GameObject, name + "Picture", Ui.Top, new Vector2(0, 60), new Vector2(200, 200));
            // The picture method draws into a 200 by 200 group, so the drawings need no knowledge
            // of the card's size or place.
            picture(art);
            Theme.AccentBar(b.GameObject, name + "Bar", Ui.Bottom, new Vector2(0, -150), 80f);
            return Theme.Label(b.GameObject, name + "Text", caption, Ui.Bottom, new Vector2(0, -56), new Vector2(cardW - 40, 80), 36f, bold: true);
        }
        void ToMaps()
        {
            // Runs on a click, after both menus exist, which is why it may refer to mapSelectMenu
            // although that is assigned further down.
            menu.gameModeMenu.SetActive(false);
            menu.mapSelectMenu.SetActive(true);
        }
        // The mode is chosen first and the menus are swapped afterwards, so the map cards appear
        // with the mode already passed to the menu.
        lang.freeModeText = ModeCard(0, "FreeModeButton", FreeModePicture, SceneText.English("Menu.FreeModeText"), () => { menu.FreeMode(); ToMaps(); });
        lang.trafficModeText = ModeCard(1, "TrafficModeButton", TrafficModePicture, SceneText.English("Menu.TrafficModeText"), () => { menu.TrafficMode(); ToMaps(); });
        lang.checkPointModeText = ModeCard(2, "CheckpointModeButton", CheckpointModePicture, SceneText.English("Menu.CheckPointModeText"), () => { menu.CheckpointMode(); ToMaps(); });
        // Drift goes straight to menu.DriftMode without ToMaps, so this card doesn't lead to the
        // map choice.
        lang.driftModeText = ModeCard(3, "DriftModeButton", DriftModePicture, SceneText.English("Menu.DriftModeText"), menu.DriftMode);
        modes.SetActive(false);

        var maps = Ui.Fill(ctx.Canvas, "MapSelectMenu");
        menu.mapSelectMenu = maps;
        const float mapW = 600, mapH = 440;
        Text MapCard(int i, string name, string caption, string level, string sprite)
        {
            // Card 0 goes left and any other index goes right, each half a width plus a gap from
            // the middle: -(300 + Gap) and 300 + Gap. A third card would land on top of the
            // second.
            var pos = new Vector2((i == 0 ? -1 : 1) * (mapW / 2 + Theme.Gap), 60);
            var b = Theme.Secondary(maps, name, null, Ui.Center, pos, new Vector2(mapW, mapH), () => menu.OpenScene(level));
            var picture = Ui.Panel(b.GameObject, name + "Picture", Ui.Top, new Vector2(0, Theme.Gap), new Vector2(mapW - Theme.Gap * 2, mapH - 140), Theme.SurfaceLight, Theme.ButtonRadius);
            picture.Sprite = sprite;
            picture.RaycastTarget = false;
            // Draws the painted map as a child over the sprite set above. The index picks the map
            // file, so it has to match the level passed for the same card.
            MapPicture(picture.GameObject, i == 0 ? "city1" : "city2");
            return Theme.Label(b.GameObject, name + "Text", caption, Ui.Bottom, new Vector2(0, -36), new Vector2(mapW - 60, 72), 42f, bold: true);
        }
        lang.city1 = MapCard(0, "City1Button", SceneText.English("Menu.City1"), SceneNames.City, "map-city1");
        lang.city2 = MapCard(1, "City2Button", SceneText.English("Menu.City2"), SceneNames.City2, "map-city2");
        maps.SetActive(false);
    }

    // ---- the pictures of the mode and map cards, drawn from panels and named icons ----------------------

    private static void FreeModePicture(GameObject art) =>
        Theme.Icon(art, "Wheel", "wheel", Ui.Center, Vector2.Zero, new Vector2(170, 170), Theme.Accent);

    private static void TrafficModePicture(GameObject art)
    {
        // The lamps start 12 below the top and step by 58, giving 12, 70 and 128. The last 50-high
        // lamp ends at 178, which leaves the same 12 at the bottom of the 190-high body.
        var body = Ui.Panel(art, "TrafficLight", Ui.Center, Vector2.Zero, new Vector2(86, 190), Theme.PanelSolid, 22f);
        body.RaycastTarget = false;
        body.OutlineColor = Theme.Muted;
        body.OutlineWidth = 3f;
        var lamps = new[] { Theme.Danger, Theme.Gold, Theme.Success };
        for (int k = 0; k < 3; k++)
            Ui.Panel(body.GameObject, "Lamp" + k, Ui.Top, new Vector2(0, 12 + k * 58), new Vector2(50, 50), lamps[k], 25f).RaycastTarget = false;
    }

    private static void CheckpointModePicture(GameObject art)
    {
        Ui.Panel(art, "FlagPole", Ui.Center, new Vector2(-70, 10), new Vector2(10, 190), Theme.Muted, 5f).RaycastTarget = false;
        // Six columns and four rows of 25-unit squares fill this 150 by 100 group exactly; the
        // parity of row plus column alternates the two colours.
        var flag = Ui.Group(art, "Flag", Ui.Center, new Vector2(10, -40), new Vector2(150, 100));
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
                Ui.Panel(flag, "Square" + row + "_" + col, Ui.TopLeft, new Vector2(col * 25, row * 25), new Vector2(25, 25),
                    (row + col) % 2 == 0 ? Theme.TextColor : Theme.PanelSolid, 0f).RaycastTarget = false;
    }

    private static void DriftModePicture(GameObject art) =>
        Theme.Icon(art, "Spin", "reset", Ui.Center, Vector2.Zero, new Vector2(180, 180), Theme.Accent);

    /// <summary>The city seen from above, painted from its map when the menu is built (the beach city shows its shore).</summary>
    private static void MapPicture(GameObject picture, string mapFile)
    {
        // Takes 12 off each dimension, so the centred map leaves a 6-unit rim of the panel on each
        // side. The texture is requested at this size, cut to whole pixels.
        var size = picture.GetComponent<RectTransform>()!.SizeDelta - new Vector2(12f, 12f);
        var raw = Ui.Raw(picture, "MapPicture", Ui.Center, Vector2.Zero, size);
        raw.Texture = content.MapsPicture.For(mapFile, (int)size.X, (int)size.Y);
        raw.RaycastTarget = false;
    }
}

/// <summary>Money and KM as saved, read every frame (a payment shows in the frame it is made); strings made only when a figure changes.</summary>
public sealed class WalletLabels : Component
{
    /// <summary>
    /// Either label may be left null; Update then skips that figure.
    /// </summary>
    public Text? moneyText;
    public Text? kmText;
    private readonly NumberText _money = new(), _km = new();

    protected override void Update()
    {
        // Reads the saved value afresh instead of waiting for an event, so code that pays the
        // player has no need to notify this label.
        if (moneyText != null) moneyText.Value = _money.For(SavedState.GetInt(SaveKeys.Money));
        if (kmText != null) kmText.Value = _km.For(SavedState.GetInt(SaveKeys.KM));
    }
}
