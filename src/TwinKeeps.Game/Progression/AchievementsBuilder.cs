/*
 * Creates the scene objects of the mission list and connects them to the components that run them.
 * Build makes the menu button and its badge, then calls BuildScreen, which fills a scroll list by
 * calling BuildEntry once per mission and leaves the screen hidden. The builder only sets fields
 * and handlers: AchievementNotification recounts the badge and opens the screen, and each
 * Achievement fills in its own texts, pictures and bar from the profile. Badge and entries agree
 * because both use the mission's list index as its id.
 */
using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the achievements button for the main menu (with its claimed / all badge) and the hidden
/// achievements screen it opens: one entry per mission of the catalogue, and the screen's own
/// reward box for the claims.
/// </summary>
public static class AchievementsBuilder
{
    /// <summary>Size of one mission entry.</summary>
    public static readonly Vector2 EntrySize = new(1560, 150);

    /// <summary>The achievements button at <paramref name="pos"/> under <paramref name="parent"/> (by default the popup canvas).</summary>
    public static AchievementNotification Build(GameInstance game, Transform? parent = null, Vector2 pos = default, ProgressionContent? content = null)
    {
        content ??= ProgressionContent.Shared;
        CardCatalogue.Ensure(game);
        // Components are added first and get their fields afterwards, while
        // Achievement.OnActivated reads those fields at once, so the whole build stays inside the
        // hold.
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var btn = Button(parent, "Achievements button", "", pos, new Vector2(320, 96));
            var n = btn.Object.AddComponent<AchievementNotification>();
            btn.OnClick.Add(n.OpenAchievemnts);
            Picture(btn.Transform, "Trophy", "trophy", new Vector2(-115, 0), new Vector2(60, 60), Palette.Gold);
            Label(btn.Transform, "Caption", "MISSIONS", new Vector2(30, 18), new Vector2(220, 36), TextSize.Body, bold: true);
            // The 0 is a starting text: AchievementNotification first recounts on its fifth
            // physics step, and claimed missions show from then on.
            n.notificationText = Label(btn.Transform, "Claimed", "0 / " + content.Missions.Count, new Vector2(30, -20), new Vector2(220, 32), TextSize.Small, Palette.Gold, bold: true);
            n.TotalAchievements = content.Missions.Count;
            n.AchievementBox = BuildScreen(game, content, out _);
            return n;
        }
    }

    /// <summary>Builds the hidden achievements screen; <paramref name="entries"/> receives the mission entries.</summary>
    public static SceneObject BuildScreen(GameInstance game, ProgressionContent content, out Achievement[] entries)
    {
        using (game.HoldActivation())
        {
            var winSize = new Vector2(1680, 980);
            var (root, win) = Popup(PopupCanvas(game), "Achievements screen", winSize, "MISSIONS");
            CloseButton(win, winSize, root);
            ModalPanels.Finish(root, win, null);
            var list = UiKit.ScrollList(Ui(win), "Missions", UiPlace.Center(1620, 860, 0, -50), spacing: 12, padding: 12);
            // All entries share this box. Achievement.Claim writes its own reward kind and amount
            // into it just before showing it.
            var box = RewardBoxBuilder.Build(game);
            entries = new Achievement[content.Missions.Count];
            // The index becomes the id in the profile key of a claimed mission, so reordering or
            // inserting missions in the content moves existing claims to other missions.
            for (var i = 0; i < entries.Length; i++)
                entries[i] = BuildEntry(list.Content!.Transform, i, content.Missions[i], box);
            root.SetActive(false);
            return root;
        }
    }

    private static Achievement BuildEntry(Transform parent, int id, Mission mission, RewardBox box)
    {
        var e = Panel(parent, "Mission " + (id + 1), Vector2.Zero, EntrySize);
        var o = e.Object;
        // The outline must sit on the same object as the Achievement, which finds it with
        // GetComponent to recolour it.
        var outline = o.AddComponent<Outline>();
        outline.Offset = new Vector2(3, 3);
        var a = o.AddComponent<Achievement>();
        a.Achievmentid = id;
        // Any text other than "kill" or "play" gives a win mission, which ignores the target card
        // when counting.
        a.mAchievementType = mission.Kind switch { "kill" => Achievement.AchievementType.kill, "play" => Achievement.AchievementType.play, _ => Achievement.AchievementType.win };
        a.TargetId = mission.Target;
        a.maxAchievements = mission.Count;
        // Any text other than "xp" or "card" pays coins.
        a.mRewardType = mission.Reward switch { "xp" => Achievement.RewardType.xp, "card" => Achievement.RewardType.card, _ => Achievement.RewardType.coins };
        a.rewardCount = mission.RewardCount;
        a.rewardId = mission.RewardCard;
        a._Rewardbox = box;
        outline.Color = a.normalColor;

        var t = o.Transform;
        // Offsets count from the entry's centre, so left is -780. The number, objective and bar
        // have different widths, and their centres are chosen to share a left edge: -450 - 150,
        // -250 - 350 and -340 - 260 all give -600.
        var left = -EntrySize.X / 2;
        var targetBack = Box(t, "Target", new Vector2(left + 80, 0), new Vector2(120, 120), Palette.PortraitBack, 10f);
        a.TargetImg = Picture(targetBack.Transform, "Picture", "", new Vector2(0, 8), new Vector2(100, 100));
        var tag = Box(targetBack.Transform, "Tag", new Vector2(0, -48), new Vector2(110, 30), Palette.Enemy, 8f);
        a.TargetText = Label(tag.Transform, "Text", "", Vector2.Zero, new Vector2(110, 30), TextSize.Tiny, bold: true);
        a.MissionNumberText = Label(t, "Number", "", new Vector2(left + 330, 42), new Vector2(300, 34), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
        a.MissionObjectiveText = Label(t, "Objective", "", new Vector2(left + 530, 2), new Vector2(700, 44), TextSize.Body, align: TextAlign.MiddleLeft, bold: true);
        a.FillBar = Bar(t, "Progress", new Vector2(left + 440, -44), new Vector2(520, 24), Palette.Good);
        a.RemainingText = Label(t, "Progress text", "", new Vector2(left + 440, -44), new Vector2(520, 24), TextSize.Small, bold: true);

        var rewardBack = Box(t, "Reward", new Vector2(320, 0), new Vector2(320, 120), Palette.PanelHeader, 10f);
        a.rewardImage = Picture(rewardBack.Transform, "Picture", "", new Vector2(-100, 0), new Vector2(90, 90));
        a.rewardnameText = Label(rewardBack.Transform, "Name", "", new Vector2(50, 20), new Vector2(200, 36), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
        a.RewardText = Label(rewardBack.Transform, "Amount", "", new Vector2(50, -20), new Vector2(200, 44), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);

        var claim = Button(t, "Claim button", "CLAIM", new Vector2(EntrySize.X / 2 - 150, 0), new Vector2(220, 72), a.Claim, primary: true);
        a.ClaimBtn = claim.Object;
        // Covers the same rectangle as the claim button, from 520 to 740; Achievement shows one
        // and hides the other, so a change of size or place belongs in both.
        var tick = Box(t, "Done", new Vector2(EntrySize.X / 2 - 150, 0), new Vector2(220, 72), Palette.Good, 10f);
        Label(tick.Transform, "Text", "DONE", Vector2.Zero, new Vector2(220, 72), TextSize.Body, Palette.TextOnStrip, bold: true);
        a.tick = tick.Object;
        tick.Object.SetActive(false);
        return a;
    }
}
