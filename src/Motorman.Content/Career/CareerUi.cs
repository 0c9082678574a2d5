/*
 * Builds the career menu pieces that hang under a chapter object. ChapterContent.Build calls
 * Buttons first, with the same offers it made the experiences from, then LevelPanel, whose result
 * it keeps as chapterLevelUI. Both leave their root inactive, so the pieces stay hidden until
 * something turns them on. The Experience and LevelInfo components are handed direct references to
 * the texts, images and sprites they work with.
 */
using System.Numerics;
using Motorman.Career;
using Motorman.Engine;
using Motorman.Engine.UI;

namespace Motorman.Content.Career;

/// <summary>
/// The parts of a chapter object the level screen shows: under "Parent" one button per experience (its title,
/// the completion text and bar), and the level panel template with its "Grid" of three sub-level indicators.
/// </summary>
internal static class CareerUi
{
    /// <summary>
    /// The width also places the completion text and bar in Buttons, so they move with it: 560 / 2
    /// - 180 = 100 and 560 / 2 - 70 = 210.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(560f, 64f);
    public static readonly Vector2 IndicatorSize = new(120f, 84f);

    public static void Buttons(GameObject chapterObject, ChapterLevels.ExperienceOffer[] offers)
    {
        var parent = ChapterContent.Child(chapterObject, ChapterData.ButtonsParent);
        parent.AddComponent<RectTransform>();
        parent.SetActive(false);
        for (int e = 0; e < offers.Length; e++)
        {
            // The object takes the enum name, such as Early_Morning, just as the experience object
            // in ChapterContent does; the readable title goes only into the label.
            var button = UiFactory.CreateButton(parent.transform, offers[e].type.ToString(), "", ButtonSize);
            var label = button.transform.Find("label")!.GetComponent<Text>()!;
            label.text = offers[e].title;
            label.alignment = TextAnchor.MiddleLeft;
            label.fontSize = 24;
            label.rectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), new Vector2(-40f, 0f));
            var experience = button.gameObject.AddComponent<Experience>();
            var text = UiFactory.CreateText(button.transform, "completion", "0/3", 20, new Vector2(60f, 30f), new Vector2(ButtonSize.X / 2f - 180f, 0f));
            text.alignment = TextAnchor.MiddleRight;
            text.color = new Color32(40, 40, 40, 255);
            var barBack = UiFactory.CreateImage(button.transform, "barBack", new Vector2(120f, 10f), new Color32(0, 0, 0, 60), new Vector2(ButtonSize.X / 2f - 70f, 0f));
            // The two bar images lie over the button, so they are left out of raycasts and cannot
            // catch a press meant for it.
            barBack.raycastTarget = false;
            var bar = UiFactory.CreateImage(barBack.transform, "bar", new Vector2(120f, 10f), new Color32(76, 178, 219, 255));
            bar.type = ImageType.Filled;
            bar.fillMethod = FillMethod.Horizontal;
            bar.fillAmount = 0f;
            bar.raycastTarget = false;
            experience.lecelCompletion = text;
            experience.completionBar = bar;
        }
    }

    /// <summary>The level panel. The level screen shows a chapter other than the first at four times its
    /// size, so the Chennai panel is drawn at a quarter inside.</summary>
    public static GameObject LevelPanel(GameObject chapterObject, Route route)
    {
        var panel = UiFactory.CreateImage(chapterObject.transform, ChapterContent.LevelPanelName, new Vector2(420f, 120f), new Color32(20, 24, 32, 200));
        var grid = UiFactory.CreateRect(panel.transform, "Grid", new Vector2(400f, 100f));
        Sprite lockSprite = CareerArt.Symbol("lock"), unlockSprite = CareerArt.Symbol("unlock"), tickSprite = CareerArt.Symbol("tick");
        for (int j = 0; j < 3; j++)
        {
            // Centres fall at -135, 0 and 135; with indicators 120 wide that leaves gaps of 15 and
            // a row 390 wide, inside the grid's 400.
            var button = UiFactory.CreateButton(grid.transform, "Level" + (j + 1), "", IndicatorSize, new Vector2((j - 1) * 135f, 0f));
            var label = button.transform.Find("label")!.GetComponent<Text>()!;
            label.text = "Level " + (j + 1);
            label.fontSize = 18;
            label.rectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var symbol = UiFactory.CreateImage(button.transform, "lock", new Vector2(32f, 32f), new Color32(60, 60, 60, 255), new Vector2(0f, 14f));
            symbol.raycastTarget = false;
            var info = button.gameObject.AddComponent<LevelInfo>();
            info.lockAndUnlock = symbol;
            info.lockSprite = lockSprite;
            info.unlockSprite = unlockSprite;
            info.tickSprite = tickSprite;
        }
        if (route != Route.Mumbai)
        {
            // The size is cut, not the panel's own scale, which stays free for the enlargement:
            // 420 by 120 becomes 105 by 30, and the grid's 400 by 100 draws as 100 by 25.
            panel.rectTransform.sizeDelta /= 4f;
            grid.transform.localScale = new Vector3(0.25f);
            foreach (var child in panel.transform.Children)
                if (child != grid.transform) child.localScale = new Vector3(0.25f);
        }
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
