using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.menu;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>
    /// The garage panel: money and KM, the car's name, the carousel arrows, the lock and requirements of a
    /// locked car, and the row of Buy / Select / Customize with the selected mark.
    /// </summary>
    private static void BuildGaragePanel(GarageSceneContext ctx)
    {
        var menu = ctx.Menu;
        var prefs = ctx.Prefs;
        var carousel = ctx.CarSelect;
        var lang = ctx.Language;
        var garage = Ui.Fill(ctx.Canvas, "GarageMenu");
        ctx.GaragePanel = garage;
        menu.garageMenu = garage;

        // wallet, top right: money and KM as two chips
        var money = Theme.Card(garage, "MoneyChip", Ui.TopRight, new Vector2(-Theme.Gap * 2, 44), new Vector2(300, 84));
        Theme.Icon(money.GameObject, "MoneyIcon", "money", Ui.Left, new Vector2(Theme.Gap, 0), new Vector2(56, 56), Theme.Gold);
        prefs.moneyText = Theme.Label(money.GameObject, "MoneyText", "0", Ui.Right, new Vector2(-Theme.Gap, 0), new Vector2(200, 64), 40f, TextAlign.Right, bold: true);
        var kmChip = Theme.Card(garage, "KmChip", Ui.TopRight, new Vector2(-(Theme.Gap * 3 + 300), 44), new Vector2(260, 84));
        Theme.Icon(kmChip.GameObject, "KmIcon", "km", Ui.Left, new Vector2(Theme.Gap, 0), new Vector2(60, 60), Theme.Accent);
        prefs.kmText = Theme.Label(kmChip.GameObject, "KmText", "0", Ui.Right, new Vector2(-Theme.Gap, 0), new Vector2(150, 64), 40f, TextAlign.Right, bold: true);
        ctx.MoneyLabel = prefs.moneyText;
        ctx.KmLabel = prefs.kmText;

        // the car's name under the header
        var nameGroup = Ui.Group(garage, "CarName", Ui.Top, new Vector2(0, 156), new Vector2(900, 120));
        lang.carText = Theme.Label(nameGroup, "CarText", SceneText.English("Menu.Car"), Ui.Top, new Vector2(-160, 0), new Vector2(300, 40), 26f, TextAlign.Right, Theme.Muted, bold: true);
        var counter = Theme.Label(nameGroup, "CarCounter", "1 / 13", Ui.Top, new Vector2(160, 0), new Vector2(300, 40), 26f, TextAlign.Left, Theme.Muted, bold: true);
        var carName = Theme.Label(nameGroup, "CarNameText", "", Ui.Top, new Vector2(0, 40), new Vector2(900, 72), 54f, bold: true);
        var namer = garage.AddComponent<GarageCarLabel>();
        namer.carousel = carousel;
        namer.nameText = carName;
        namer.counterText = counter;

        // carousel arrows, left and right of the car
        var arrows = Ui.Fill(garage, "ArrowButtons");
        ctx.ArrowButtons = arrows;
        menu.arrowButtons = arrows;
        ctx.LeftArrow = Theme.Secondary(arrows, "LeftArrowButton", null, Ui.Left, new Vector2(Theme.Gap * 2, 20), new Vector2(130, 150),
            () => carousel.LeftArrowButton("Car"));
        Theme.Icon(ctx.LeftArrow.GameObject, "LeftArrowIcon", "arrow-left", Ui.Center, Vector2.Zero, new Vector2(80, 80), Theme.TextColor);
        ctx.RightArrow = Theme.Secondary(arrows, "RightArrowButton", null, Ui.Right, new Vector2(-Theme.Gap * 2, 20), new Vector2(130, 150),
            () => carousel.RightArrowButton("Car"));
        Theme.Icon(ctx.RightArrow.GameObject, "RightArrowIcon", "arrow-right", Ui.Center, Vector2.Zero, new Vector2(80, 80), Theme.TextColor);

        // lock over a car the player does not own
        var lockCard = Ui.Panel(garage, "LockImage", Ui.Top, new Vector2(0, 300), new Vector2(104, 104), Theme.Panel, 52f);
        lockCard.RaycastTarget = false;
        lockCard.OutlineColor = Theme.Gold;
        lockCard.OutlineWidth = 3f;
        Theme.Icon(lockCard.GameObject, "LockIcon", "lock", Ui.Center, Vector2.Zero, new Vector2(68, 68), Theme.Gold);
        prefs.lockImage = lockCard;

        // the gift car's note, under the lock: while the car is locked it reads as the other way to get it
        // ("or" over the gift car of the calendar), beside the money and KM the requirements ask for
        var gift = Theme.Card(garage, "GiftCarText", Ui.Top, GiftCarNote.CardPosition, GiftCarNote.CardSizeWithOr, Theme.Surface, 28f);
        gift.RaycastTarget = false;
        lang.orText = Theme.Label(gift.GameObject, "GiftCarOrText", SceneText.English("Menu.OrText"), Ui.Top, new Vector2(0, 6), new Vector2(300, 30), 22f,
            TextAlign.Center, Theme.Muted, bold: true);
        var giftLabel = Theme.Localised(gift.GameObject, "GiftCarLabel", "Garage.GiftCar",
            Ui.Bottom, GiftCarNote.NoteUnderOr, GiftCarNote.NoteSize, 26f, color: Theme.Gold, bold: true);
        prefs.giftCarText = gift.GameObject;
        var giftNote = gift.GameObject.AddComponent<GiftCarNote>();
        giftNote.lockImage = lockCard;
        giftNote.orText = lang.orText;
        giftNote.noteText = giftLabel;

        // requirements of a locked car: money and KM, or packages
        var req = Theme.Card(garage, "RequirementsPanel", Ui.Bottom, new Vector2(0, -196), new Vector2(820, 170));
        prefs.requirementsPanel = req;
        var rg = req.GameObject;
        lang.toUnlockText = Theme.Label(rg, "ToUnlockText", SceneText.English("Menu.ToUnlockText"), Ui.Top, new Vector2(0, 14), new Vector2(700, 44), 28f, color: Theme.Muted, bold: true);
        prefs.reachText = Theme.Label(rg, "ReachText", SceneText.English("Menu.ReachText"), Ui.Left, new Vector2(Theme.Gap * 2, 26), new Vector2(220, 60), 34f, TextAlign.Left, bold: true);
        lang.reachText = prefs.reachText;
        var moneyIcon = Theme.Icon(rg, "ReachMoneyIcon", "money", Ui.Left, new Vector2(270, 26), new Vector2(54, 54), Theme.Gold);
        prefs.reachMoneyIcon = moneyIcon.GameObject;
        prefs.neededMoneyText = Theme.Label(rg, "NeededMoneyText", "0", Ui.Left, new Vector2(330, 26), new Vector2(220, 60), 40f, TextAlign.Left, Theme.Gold, bold: true);
        prefs.neededKmText = Theme.Label(rg, "NeededKmText", "0 KM", Ui.Right, new Vector2(-Theme.Gap * 2, 26), new Vector2(220, 60), 40f, TextAlign.Right, Theme.Accent, bold: true);
        prefs.neededPackageText = Theme.Label(rg, "NeededPackageText", "", Ui.Center, new Vector2(0, 26), new Vector2(760, 60), 34f, bold: true);
        // what the scene shows before the first arrow press: the requirement of the car the garage opens on
        bool packageCar = content.CarCatalog.Get(ctx.Runtime.SavedState.GetInt(core.SaveKeys.SelectedCar)).CanBeBoughtWithPackage;
        prefs.neededPackageText.GameObject.SetActive(packageCar);
        prefs.neededMoneyText.GameObject.SetActive(!packageCar);
        prefs.neededKmText.GameObject.SetActive(!packageCar);
        prefs.reachText.GameObject.SetActive(!packageCar);
        prefs.reachMoneyIcon.SetActive(!packageCar);

        // the note after a refused purchase
        var note = Ui.Panel(garage, "InsufficientMoneyText", Ui.Bottom, new Vector2(0, -384), new Vector2(720, 64), Theme.Danger.WithAlpha(0.9f), 32f);
        note.RaycastTarget = false;
        lang.insufficientMoneyText = Theme.Label(note.GameObject, "InsufficientMoneyLabel", SceneText.English("Menu.InsufficientMoneyText"), Ui.Center, Vector2.Zero, new Vector2(680, 54), 30f, bold: true);
        prefs.insufficientMoneyText = note.GameObject;
        menu.insufficientMoneyText = note.GameObject;
        note.GameObject.SetActive(false);

        // the action row: Buy in the middle for a locked car, Select (or the selected mark) and Customize for an owned one
        var row = Ui.Group(garage, "ActionRow", Ui.Bottom, new Vector2(0, -Theme.Gap * 2), new Vector2(880, 110));
        prefs.buyButton = Theme.Primary(row, "BuyButton", SceneText.English("Menu.BuyText"), Ui.Center, Vector2.Zero, new Vector2(400, 110), prefs.BuyCar, 44f);
        lang.buyText = Ui.TextIn(prefs.buyButton.GameObject);
        prefs.buyCaption = lang.buyText;
        // a car that only packages unlock says on its BUY button which packages it takes
        var swatch = Ui.Panel(prefs.buyButton.GameObject, "BuyPackagesSwatch", Ui.Left, new Vector2(34, 0), new Vector2(48, 48), Theme.Gold, 10f);
        swatch.RaycastTarget = false;
        swatch.OutlineColor = Color.White.WithAlpha(0.8f);
        swatch.OutlineWidth = 3f;
        prefs.buyPackagesSwatch = swatch;
        prefs.buyPackagesText = Theme.Label(prefs.buyButton.GameObject, "BuyPackagesText", "", Ui.Left, new Vector2(96, 0), new Vector2(290, 80), 38f,
            TextAlign.Left, bold: true);
        swatch.GameObject.SetActive(false);
        prefs.buyPackagesText.GameObject.SetActive(false);
        prefs.selectButton = Theme.Primary(row, "SelectButton", SceneText.English("Menu.SelectText"), Ui.Left, Vector2.Zero, new Vector2(420, 110), prefs.SelectCar, 44f);
        lang.selectText = Ui.TextIn(prefs.selectButton.GameObject);
        var selectedMark = Theme.Card(row, "SelectedIcon", Ui.Left, Vector2.Zero, new Vector2(420, 110), Theme.Success.WithAlpha(0.22f), Theme.ButtonRadius);
        selectedMark.OutlineColor = Theme.Success;
        selectedMark.OutlineWidth = 3f;
        Theme.Icon(selectedMark.GameObject, "SelectedCheck", "check", Ui.Left, new Vector2(Theme.Gap, 0), new Vector2(60, 60), Theme.Success);
        lang.selectedText = Theme.Label(selectedMark.GameObject, "SelectedText", SceneText.English("Menu.SelectedText"), Ui.Right, new Vector2(-Theme.Gap, 0), new Vector2(320, 80), 38f, color: Theme.Success, bold: true);
        prefs.selectedIcon = selectedMark.GameObject;
        prefs.customizeButton = Theme.Secondary(row, "CustomizeButton", SceneText.English("Menu.CustomizeText"), Ui.Right, Vector2.Zero, new Vector2(420, 110), null, 40f);
        lang.customizeText = Ui.TextIn(prefs.customizeButton.GameObject);
        ctx.CustomizeButton = prefs.customizeButton;
        menu.selectButton = prefs.selectButton;
        menu.customizeButton = prefs.customizeButton;

        // the colour strip on the right: the customisation hook fills it with the colour buttons
        var colors = Ui.Group(garage, "Colors", Ui.Right, new Vector2(-(Theme.Gap * 2 + 130 + Theme.Gap), 20), new Vector2(110, 700));
        ctx.ColorButtons = colors;
        menu.colors = colors;
        prefs.colors = colors;

        garage.SetActive(false);
    }
}
