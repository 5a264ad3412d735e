using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;
using Lumenkey.Engine.Drawing;
using Lumenkey.Core;
using Lumenkey.Menus;
using Lumenkey.Gameplay;

namespace Lumenkey.SceneBuilders;

/// <summary>
/// Builds a menu's living backdrop (<see cref="MenuStage"/>): the sky, the stage picture, the player,
/// the opponent of the current week and the companion idling on it, and the floating note tiles of
/// the note set in use.
/// </summary>
internal static class MenuStageBuilder
{
    /// <summary>Where the tiles may float (shares of the stage's rect, x and y from the foot), best spots first.</summary>
    static readonly Vector2[] TileSpots =
    {
        new(0.085f, 0.95f), new(0.915f, 0.91f), new(0.085f, 0.52f), new(0.915f, 0.48f), new(0.12f, 0.74f), new(0.88f, 0.7f),
        new(0.3f, 0.97f), new(0.7f, 0.97f), new(0.085f, 0.36f), new(0.915f, 0.33f), new(0.25f, 0.84f), new(0.75f, 0.84f),
        new(0.2f, 0.62f), new(0.8f, 0.6f), new(0.085f, 0.2f), new(0.915f, 0.18f), new(0.35f, 0.6f), new(0.65f, 0.62f),
    };

    /// <summary>Tiles on a stage: at most this many (fewer when the room is taken).</summary>
    const int TileCount = 8;

    /// <summary>
    /// A full-screen stage under <paramref name="parent"/>; <paramref name="dim"/> tints the picture
    /// (the busier screens dim it). Returns the stage's entity (the scene lifts it above the banner).
    /// </summary>
    public static MenuStage Build(Transform parent, float dim = 1f)
    {
        var holder = UiFactory.CreateRect("MenuStage", parent);
        UiFactory.Stretch(holder.RectTransform!);
        holder.SetActive(false);
        var stage = holder.AddComponent<MenuStage>();
        stage.bannerShare = () => Lumenkey.Services.BannerArea.heightDevideWidth;
        var tint = new Color(dim, dim, Math.Min(1f, dim + 0.1f), 1f);

        var sky = UiFactory.CreateImage("Sky", holder.Transform, new Color(0.16f, 0.1f, 0.36f, 1f));
        sky.Sprite = UiKit.Sprite("ui/home-sky");
        if (sky.Sprite != null) sky.Color = tint;
        sky.RaycastTarget = false;

        var picture = UiFactory.CreateImage("Background", holder.Transform, Palette.Night);
        picture.Sprite = UiKit.Sprite("ui/home-background");
        if (picture.Sprite != null) picture.Color = tint;
        picture.RaycastTarget = false;
        stage.picture = picture.RectTransform;

        // Player on the left, companion in the middle, opponent on the right; each moves outwards when covered.
        AddFigure(stage, holder.Transform, SelectionKeys.GetInUse(SelectionKeys.Player, "default-hero"), new[] { -0.15f, -0.3f, -0.45f, -0.6f });
        AddFigure(stage, holder.Transform, SelectionKeys.GetInUse(SelectionKeys.Companion, "default-companion"), new[] { 0f, -0.38f, 0.38f, -0.52f, 0.52f });
        AddFigure(stage, holder.Transform, WeekOpponent(), new[] { 0.15f, 0.3f, 0.45f, 0.6f });

        string notes = SelectionKeys.GetInUse(SelectionKeys.Note, "default-note");
        if (!Assets.Exists<Sprite>("notes/" + notes + "/sheet#head0")) notes = "default-note";
        foreach (var spot in TileSpots) stage.tileSpots.Add(spot);
        for (int i = 0; i < TileCount; i++)
        {
            // The holder is placed by the layout; the tile inside drifts and shakes on the game's motions.
            var spotRect = UiFactory.CreateRect("Tile" + i, holder.Transform);
            var tile = UiFactory.CreateImage("Head", spotRect.Transform, Color.White);
            tile.Sprite = UiKit.Sprite("notes/" + notes + "/sheet#head" + (i % 4));
            tile.PreserveAspect = true;
            tile.RaycastTarget = false;
            var drift = tile.Entity.AddComponent<MovingLopUI>();
            drift.range = MenuStage.TileDrift;
            drift.speed = 0.9f + 0.15f * (i % 3);
            var shake = tile.Entity.AddComponent<ShakeRandom>();
            shake.strengthRotate = new Vector3(0, 0, 14);
            shake.minTime = 2.5f; shake.maxTime = 5f;
            stage.tiles.Add(spotRect.RectTransform!);
        }
        holder.SetActive(true);
        return stage;
    }

    static void AddFigure(MenuStage stage, Transform parent, string id, float[] offsets)
    {
        string controller = "chars/" + id + "/animator";
        if (!Assets.Exists<AnimatorController>(controller)) return;
        var e = UiFactory.CreateRect("Figure " + id, parent);
        var img = e.AddComponent<Image>();
        img.Sprite = UiKit.Sprite("chars/" + id + "/sheet#idle0");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var animator = e.AddComponent<Animator>();
        animator.Controller = Assets.Load<AnimatorController>(controller);
        var character = e.AddComponent<Character>();
        character.animator = animator;
        character.idleClip = animator.Controller?.States.FirstOrDefault(s => s.Name == "Idle");
        e.AddComponent<MenuFigure>();
        stage.figures.Add(new MenuFigureSpot { rect = e.RectTransform, offsets = offsets });
    }

    /// <summary>The opponent who sings the current week's first song (the default one when no week is known).</summary>
    static string WeekOpponent()
    {
        var level = LevelController.ins;
        var songs = level?.GetWeekSong(level.currentWeek);
        string singer = songs is { Count: > 0 } ? songs[0].singer : "";
        foreach (var family in SelectionScreens.Families())
        {
            if (family.Prefix != SelectionKeys.Opponent) continue;
            foreach (var c in family.Choices)
                if (string.Equals(c.Name, singer, StringComparison.OrdinalIgnoreCase)) return c.Model;
        }
        return "default-op";
    }
}
