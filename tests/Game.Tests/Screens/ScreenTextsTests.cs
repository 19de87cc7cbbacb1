using Tallowick.Engine.Content;
using Tallowick.Engine.Core;
using Tallowick.Engine.Rendering;
using Tallowick.Engine.Widgets;
using Tallowick.Game.Screens;
using Tallowick.Game.Signin;
using Tallowick.Game.Words;
using Tallowick.Shared;
using Tallowick.TestSupport;

namespace Tallowick.Game.Tests.Screens;

/// <summary>
/// Every screen and pop-up of the scene, in each of the ten interface languages, measured with
/// the faces the window draws with: no text may spill out of the box it is given (a button's
/// face, a label's own box) or off the screen, and none may be shown in English where the
/// language has a text of its own.
/// </summary>
public sealed class ScreenTextsTests
{
    public static TheoryData<string> Languages() => [.. LanguageManager.languageCodes];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_text_fits_its_box_and_is_in_the_interface_language(string code)
    {
        var prefs = Prefs.InMemory();
        prefs.SetString(InterfaceLanguage.PrefKey, code);
        using var host = new HeadlessHost(new HostOptions { Prefs = prefs, Renderer = NullRenderer.WithFonts(Path.Combine(DataPaths.AssetsDirectory(), "Fonts")) });
        var scene = GameScene.Build(host, new GameSceneOptions { Profile = "texts" });
        SceneRun.Until(host, () => scene.LanguageManager.loadedLanguage && scene.LanguageManager.currentLanguage == code, "the " + code + " texts");
        host.Frames(70);
        SceneContext.Of(host).LoginController?.SetActive(false);

        var english = Texts(host, "en");
        var own = Texts(host, code);
        var englishOnly = code == "en" ? [] : english.Values.Where(v => !own.Values.Contains(v)).ToHashSet();
        var menus = scene.Menus;
        var problems = new List<string>();
        foreach (var screen in menus.views.Concat(menus.popups).Distinct().ToList())
        {
            Show(menus, screen);
            host.Frames(3);
            Check(screen, code, englishOnly, problems);
        }

        // Another player's card shows the buttons about that player and a filled-in record.
        var playerInfo = (PlayerInfoPopup)menus.playerInfoPopup!;
        Show(menus, playerInfo);
        playerInfo.ShowSample(new Tallowick.Game.Backend.User("2")
        {
            user_name = "Robin", join_date = "2025-03-14 10:00:00", last_active = 7200, rating = 1342, won = 57, lost = 41, ties = 3,
            p_won = 6, p_lost = 4, p_tied = 1, solved_puzzles = 31, puzzle_wins = 4,
            leagues = [new Tallowick.Game.Backend.UserLeagueInfo { leaguetitle = "Deutsche Liga", currentgroup = 1, bestgroup = 0, eliteweeks = 2, elitegold = 1 }],
        }, ["1", "5"], "TALLOWICK", 64, "QUIZ", 22);
        host.Frames(3);
        Assert.True(playerInfo.buttonsFriend.ActiveInHierarchy);
        // Dates are written the interface language's way too.
        var march = new DateTime(2025, 3, 14).ToString("MMM", LanguageManager.GetCultureInfo(LanguageManager.CodeToLanguage(code)));
        Assert.Contains(march, playerInfo.joinedLabel.Text, StringComparison.Ordinal);
        Check(playerInfo, code, englishOnly, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void Show(Menus menus, MenuView screen)
    {
        foreach (var popup in menus.currentPopups.ToArray()) menus.HidePopup(popup);
        while (AlertPanel.CurrentOf(menus.Scene) is { } alert) AlertPanel.ClosePopup(menus.Scene, alert);
        if (menus.popups.Contains(screen)) menus.ShowPopup(screen);
        else menus.ShowView(screen, MenuView.AnimationType.none);
    }

    private static void Check(MenuView screen, string code, HashSet<string> englishOnly, List<string> problems)
    {
        // Buttons with captions keep clear of each other: captions that fit are no use on faces that touch.
        var buttons = Shown(screen).OfType<Button>().Where(b => b.HasLabel && b.Label.Text.Length > 0 && b.Size.X > 0).ToList();
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
                if (!InSiblingGroups(buttons[i], buttons[j]) && buttons[i].WorldBounds.Intersect(buttons[j].WorldBounds) is { Width: > 0.5f, Height: > 0.5f })
                    problems.Add(code + " " + screen.Name + "/" + PathOf(buttons[i], screen) + " touches " + PathOf(buttons[j], screen));
        foreach (var label in ShownLabels(screen))
        {
            var where = code + " " + screen.Name + "/" + PathOf(label, screen) + " \"" + label.Text.Replace("\n", "\\n") + "\"";
            if (label.Overflows)
                problems.Add(where + " overflows its " + label.FittedBox.X + "x" + label.FittedBox.Y + " box (" + label.Size.X + "x" + label.Size.Y + ")");
            if (label.Parent is Button button && button.Size.X > 0)
            {
                var face = button.WorldBounds;
                var text = label.WorldBounds;
                if (text.X < face.X - 1 || text.Right > face.Right + 1 || text.Y < face.Y - 1 || text.Top > face.Top + 1)
                    problems.Add(where + " runs out of its button (" + text + " in " + face + ")");
            }
            // Pages of a pager wait wholly beside the screen; a text that is partly on it must be wholly on it.
            var bounds = label.WorldBounds;
            if ((bounds.X < -1 && bounds.Right > 0) || (bounds.X < GameHost.CanvasSize.X && bounds.Right > GameHost.CanvasSize.X + 1))
                problems.Add(where + " runs off the screen (" + bounds.X + ".." + bounds.Right + ")");
            foreach (var other in label.Parent!.Children.OfType<Label>())
                if (other != label && other.ActiveSelf && other.Visible && other.Text.Length > 0 && other.Text != label.Text && string.CompareOrdinal(label.Name, other.Name) < 0 &&
                    label.WorldBounds.Intersect(other.WorldBounds) is { Width: > 1, Height: > 1 })
                    problems.Add(where + " runs into \"" + other.Text + "\"");
            if (englishOnly.Contains(label.Text)) problems.Add(where + " is left in English");
        }
    }

    private static Dictionary<string, string> Texts(GameHost host, string code) =>
        SceneContext.Of(host).LanguageManager!.ParseLocalizationFile(host.Resources.LoadText(LanguageManager.LocalizableResource(code))!);

    // Buttons in two different groups under one parent (the pages of a pop-up, the buttons for
    // oneself and for another player) are alternatives that never show together.
    private static bool InSiblingGroups(Node a, Node b)
    {
        var above = new List<Node>();
        for (var n = a; n is not null; n = n.Parent) above.Add(n);
        Node? fromB = b;
        while (fromB is not null && !above.Contains(fromB.Parent!)) fromB = fromB.Parent;
        if (fromB?.Parent is not { } common) return false;
        var fromA = above[above.IndexOf(common) - 1];
        return fromA is not Button && fromB is not Button && fromA != fromB;
    }

    private static IEnumerable<Label> ShownLabels(Node screen) => Shown(screen).OfType<Label>().Where(l => l.Text.Length > 0);

    private static IEnumerable<Node> Shown(Node screen)
    {
        var stack = new Stack<Node>([screen]);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!node.ActiveSelf || !node.Visible || node.Alpha <= 0) continue;
            yield return node;
            foreach (var child in node.Children) stack.Push(child);
        }
    }

    private static string PathOf(Node node, Node top)
    {
        var names = new List<string>();
        for (var n = node; n is not null && n != top; n = n.Parent) names.Insert(0, n.Name);
        return string.Join("/", names);
    }
}
