/*
 * Draws one level of the map and is reused as the list scrolls. Create builds the whole object
 * tree once; Prepare then dresses it for a level each time the list hands the cell out,
 * overwriting what the previous level left behind. Colours, scale and trail follow from diff, the
 * level's distance from the current one, together with the level type. After a win SagaController
 * calls PrepareForProgressAnimation to show the current cell as still coming, then
 * PlayProgressAnimation to tween it into the current look. Between those calls Update only rocks
 * the boat of the current cell.
 */
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Art;
using Lagoon.Game.Economy;
using Lagoon.Game.Levels;
using Lagoon.Game.Levels.LevelEnd;
using Lagoon.Game.UI.Screens;
using EngineUI = Lagoon.Engine.UI;
using Lagoon.Game.Puzzle.Gameplay;
using Lagoon.Game.UI;

namespace Lagoon.Game.Menu;

/// <summary>
/// One cell of the level map: a hexagonal stone with the level's number on a winding trail of stepping stones,
/// coloured by whether the level is passed, current or coming and by its type, with the chest and coin markers,
/// the current level's glow and the player's boat, over a patch of lagoon with its islands.
/// </summary>
public sealed class Track : ListCell
{
    public const string CellIdentifier = "Track";
    /// <summary>
    /// Both the size SagaController reports to the list and the height Bend climbs between two
    /// stones, so the trail halves of neighbouring cells meet only while the two agree.
    /// </summary>
    public const float CellHeight = 672.5f;
    public const float StoneSize = 300f;
    /// <summary>
    /// UpperDots plus LowerDots must not exceed the length of DotSteps (4 + 3 = 7), because
    /// PlaceTrail indexes it with the dot's number.
    /// </summary>
    public const int UpperDots = 4;
    public const int LowerDots = 3;

    // Where along the S-bend from one stone to the next the stepping stones lie; the first half belongs to the
    // lower stone's cell, the rest to the upper one's.
    static readonly float[] DotSteps = [0.21f, 0.307f, 0.403f, 0.5f, 0.597f, 0.693f, 0.79f];

    public Text _levelText = null!;
    public Image statusImage = null!;
    public Image statusShadowImage = null!;
    public Image sideLight = null!;
    public RectTransform levelRoot = null!;
    public GameObject sagaChest = null!;
    public GameObject sagaCoin = null!;
    public Text sagaCoinText = null!;
    public TrackColor previousTrackColor = TrackColors.Previous;
    public TrackColor nextNormalTrackColor = TrackColors.NextNormal;
    /// <summary>
    /// The first entry doubles as the fallback for a type that has no entry, so order matters here.
    /// </summary>
    public List<TrackData> trackColors = TrackColors.ByType();

    /// <summary>Entry k shows for level type k + 1 (Medium, Hard, SuperHard, SurvivorMode).</summary>
    public List<GameObject> cardSprites = new();

    public GameObject glow = null!;
    /// <summary>
    /// Order is meaningful: the first UpperDots images climb towards the next stone, the rest lie
    /// below this one.
    /// </summary>
    public List<Image> tailImages = new();
    public Color passedTailColor = TrackColors.PassedTrail;
    public Color notPassedTailColor = TrackColors.ComingTrail;
    public float smallScale = 0.82f;
    public float bigScale = 1.12f;

    public GameObject boat = null!;
    public RectTransform centre = null!;
    public ZuvoButton chestButton = null!;
    /// <summary>
    /// PlaceDecor treats these by position: 0 is the island, 1 the ripple, later ones sparkles.
    /// </summary>
    public readonly List<(Image Image, RectTransform Rect)> decor = new();

    LevelType _levelType;
    /// <summary>
    /// Set only by Prepare. The progress methods take their own diff and leave this one alone, so a
    /// cell drawn as coming before its animation still counts as current here.
    /// </summary>
    int _diff;
    /// <summary>
    /// Running progress tweens, kept so that a recycled or re-prepared cell can stop them.
    /// </summary>
    readonly List<Tween> _tweens = new();
    /// <summary>
    /// Unscaled seconds spent as the current cell; it feeds the boat's sine and is not reset on
    /// reuse.
    /// </summary>
    float _bob;
    RectTransform? _boatRect;

    public LevelType LevelType => _levelType;

    public int LevelId { get; private set; }

    public int Diff => _diff;

    public SagaChestItemData? Chest { get; private set; }

    /// <summary>Raised when the player taps this cell's chest marker.</summary>
    public Action<Track>? ChestClicked;

    /// <summary>Where the stone of a level stands across the map: a gentle winding from side to side.</summary>
    public static float NodeX(int levelId) => 250f * MathF.Sin(levelId * 1.1f) + 40f * MathF.Sin(levelId * 2.3f);

    /// <summary>
    /// A cubic Bézier from (xFrom, 0) to (xTo, CellHeight) whose two control points sit at half
    /// height above and below the ends, so the trail leaves and enters each stone vertically. The y
    /// terms are already simplified with u + t = 1. At t = 0.5 it gives the midpoint of both x
    /// values and y = 336.25, half a cell.
    /// </summary>
    static Vector2 Bend(float xFrom, float xTo, float t)
    {
        var u = 1 - t;
        var x = u * u * u * xFrom + 3 * u * u * t * xFrom + 3 * u * t * t * xTo + t * t * t * xTo;
        var y = 1.5f * CellHeight * t * u + CellHeight * t * t * t;
        return new Vector2(x, y);
    }

    public void Prepare(SagaData data) => Prepare(data.levelId, data.diff, data.levelType, data);

    /// <summary>
    /// Without data the number is formatted here, and the cell shows neither chest nor coins.
    /// </summary>
    public void Prepare(int levelId, int diff, LevelType levelType, SagaData? data = null)
    {
        // First, because a tween left from the cell's previous level would go on writing over the
        // values set below.
        KillTweens();
        // Must be set before UpdateVisuals, which picks colours from the field rather than from a
        // parameter.
        _levelType = levelType;
        _diff = diff;
        LevelId = levelId;
        _levelText.Content = data?.LevelText ?? levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // UpdateVisuals only switches objects on, so those of the previous type have to be closed
        // before it runs.
        CloseAllAdditionalObjects();
        UpdateVisuals(diff);
        SetScale(GetScale(diff));
        glow.SetActive(diff == 0);
        boat.SetActive(diff == 0);
        // Undoes the offset PrepareForProgressAnimation may have left on a reused cell.
        if (_boatRect is not null) _boatRect.AnchoredPosition = BoatRest;
        PlaceStone(levelId);
        // Level 1 has no stone below it, so its lower dots are hidden.
        PlaceTrail(levelId, diff, levelId > 1);
        PlaceDecor(levelId);
        Chest = diff >= 0 ? data?.Chest : null;
        sagaChest.SetActive(Chest is not null);
        var coins = data?.Coins ?? -1;
        // Zero coins still show the badge; only -1, meaning no amount is known, hides it. Passed
        // and normal levels hide it whatever the amount.
        sagaCoin.SetActive(diff >= 0 && levelType != LevelType.Normal && coins >= 0);
        sagaCoinText.Content = data?.CoinText ?? "";
        // A type value of 0, or one beyond the list, matches no card and leaves them all off.
        // Passed levels keep their card, since diff is not asked.
        for (var k = 0; k < cardSprites.Count; k++) cardSprites[k].SetActive((int)levelType == k + 1);
    }

    public void CloseAllAdditionalObjects()
    {
        foreach (var t in trackColors)
            foreach (var o in t.AdditionalObjects)
                o.SetActive(false);
    }

    /// <summary>
    /// The result scales levelRoot, so the number, boat, chest, coin and cards grow with the stone,
    /// while trail and decor do not.
    /// </summary>
    public float GetScale(int diff) => diff == 0 ? bigScale : smallScale;

    /// <summary>Passed stones share one look, coming normal ones another; the current stone and coming special ones look like their type.</summary>
    public TrackData GetTrackData(int diff)
    {
        if (diff < 0) return new TrackData { TrackColor = previousTrackColor };
        if (diff > 0 && _levelType == LevelType.Normal) return new TrackData { TrackColor = nextNormalTrackColor };
        foreach (var t in trackColors)
            if (t.LevelType == _levelType) return t;
        // A type the template has no colours for is drawn as a normal one rather than not at all.
        return trackColors.Count > 0 ? trackColors[0] : new TrackData { TrackColor = nextNormalTrackColor };
    }

    /// <summary>
    /// Makes the same choice as GetTrackData but returns the colours alone, with no TrackData built
    /// for the shared looks. Change both together. For a Hard level, diff -1 gives the passed
    /// colours, while 0 and 3 both give the Hard ones.
    /// </summary>
    TrackColor ColorsFor(int diff)
    {
        if (diff < 0) return previousTrackColor;
        if (diff > 0 && _levelType == LevelType.Normal) return nextNormalTrackColor;
        foreach (var t in trackColors)
            if (t.LevelType == _levelType) return t.TrackColor;
        return trackColors.Count > 0 ? trackColors[0].TrackColor : nextNormalTrackColor;
    }

    public void UpdateVisuals(int diff)
    {
        var c = ColorsFor(diff);
        statusImage.Color = c.Color;
        statusShadowImage.Color = c.ShadowColor;
        sideLight.Color = c.SideLightColor;
        // These are the cases where ColorsFor picks a shared look, so the type's own objects stay
        // off too.
        if (diff < 0 || (diff > 0 && _levelType == LevelType.Normal)) return;
        foreach (var t in trackColors)
        {
            if (t.LevelType != _levelType) continue;
            foreach (var o in t.AdditionalObjects) o.SetActive(true);
            break;
        }
    }

    /// <summary>
    /// SagaController passes 1 after a win, which gives the current cell the colours and small
    /// scale of a coming one. Call it after Prepare and before PlayProgressAnimation, which starts
    /// from whatever is drawn.
    /// </summary>
    public void PrepareForProgressAnimation(int diff)
    {
        KillTweens();
        UpdateVisuals(diff);
        SetScale(GetScale(diff));
        // The boat starts on the stone just won and sails up to this one.
        if (_boatRect is not null)
        {
            // The boat is a child of the scaled levelRoot, so a distance on the map is divided by
            // that scale: at 0.82, one cell down is -672.5 / 0.82, about -820 in local units. The
            // floor of 0.01 keeps a zero scale from dividing by zero.
            var from = new Vector2(NodeX(LevelId - 1) - NodeX(LevelId), -CellHeight) / MathF.Max(0.01f, GetScale(diff));
            _boatRect.AnchoredPosition = BoatRest + from;
        }
    }

    /// <summary>
    /// Tweens from the present look to that of toDiff in unscaled time. Additional objects, glow
    /// and trail are not touched, so they must already suit the final state.
    /// </summary>
    public void PlayProgressAnimation(int toDiff, float duration)
    {
        KillTweens();
        var c = ColorsFor(toDiff);
        _tweens.Add(statusImage.ColorTo(c.Color, duration).SetUnscaled().SetLink(GameObject));
        _tweens.Add(statusShadowImage.ColorTo(c.ShadowColor, duration).SetUnscaled().SetLink(GameObject));
        _tweens.Add(sideLight.ColorTo(c.SideLightColor, duration).SetUnscaled().SetLink(GameObject));
        // OutBack overshoots the target scale a little before settling, which gives the stone its
        // pop.
        _tweens.Add(levelRoot.ScaleTo(GetScale(toDiff), duration).SetEase(Ease.OutBack).SetUnscaled().SetLink(GameObject));
        if (_boatRect is not null) _tweens.Add(_boatRect.AnchorMoveTo(BoatRest, duration).SetEase(Ease.InOutSine).SetUnscaled().SetLink(GameObject));
    }

    void KillTweens()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }

    void SetScale(float s) => levelRoot.LocalScale = new Vector3(s, s, 1);

    /// <summary>
    /// In levelRoot's own space, left of the stone's middle, so the resting boat moves and scales
    /// with the stone.
    /// </summary>
    static readonly Vector2 BoatRest = new(-150, -40);

    /// <summary>
    /// Only x varies; the climb from level to level comes from the list stacking the cells.
    /// </summary>
    void PlaceStone(int levelId) => levelRoot.AnchoredPosition = new Vector2(NodeX(levelId), 0);

    /// <summary>
    /// Two cells share each stretch of trail: level n draws the first four dots towards n + 1, and
    /// level n + 1 draws the last three. Both call Bend with the same two ends, so the halves form
    /// one curve.
    /// </summary>
    void PlaceTrail(int levelId, int diff, bool hasLower)
    {
        var x = NodeX(levelId);
        var next = NodeX(levelId + 1);
        var previous = NodeX(levelId - 1);
        for (var k = 0; k < tailImages.Count; k++)
        {
            var image = tailImages[k];
            Vector2 p;
            bool passed;
            if (k < UpperDots)
            {
                p = Bend(x, next, DotSteps[k]);
                // The way up from the current stone is still to come, so only passed cells colour
                // it as passed.
                passed = diff < 0;
            }
            else
            {
                // The curve starts at the stone below, so it is lowered by one cell into this
                // cell's space. Dot 4 (t = 0.597) has a height of about 386 on the curve and lands
                // at about -287 here.
                p = Bend(previous, x, DotSteps[k]) - new Vector2(0, CellHeight);
                // The way up to the current stone is already travelled, hence diff 0 counts as
                // well. This matches the upper half drawn by the cell below, whose diff is one
                // less.
                passed = diff < 1;
                image.GameObject.SetActive(hasLower);
            }
            image.RectTransform.AnchoredPosition = p;
            image.Color = passed ? passedTailColor : notPassedTailColor;
        }
    }

    /// <summary>Islands, reefs and ripples on the side the trail leaves free, picked from the level number so a cell always looks the same.</summary>
    void PlaceDecor(int levelId)
    {
        // The product wraps at 32 bits, and each piece takes five bits of it, from bit 27
        // downwards. For level 1 the island's pick is 19: 19 % 5 = 4 chooses the reef, and 19 % 3
        // = 1 gives scale 1.27. Six pieces fit; a seventh would make the shift negative.
        var h = (uint)levelId * 2654435761u;
        var side = NodeX(levelId) >= 0 ? -1f : 1f;
        for (var i = 0; i < decor.Count; i++)
        {
            var (image, rect) = decor[i];
            // The high bits of the hash: its low bits only count up with the level.
            var pick = (h >> (27 - i * 5)) & 31;
            if (i == 0)
            {
                image.Sprite = MenuArt.Get((pick % 5) switch
                {
                    0 or 1 => MenuArt.IslandPalms,
                    2 => MenuArt.IslandRocks,
                    3 => MenuArt.IslandSmall,
                    _ => MenuArt.Reef,
                });
                var sprite = image.Sprite;
                var scale = 1.15f + (pick % 3) * 0.12f;
                rect.SizeDelta = new Vector2(sprite.Width, sprite.Height) * scale;
                // The cast matters: pick is unsigned, so subtracting 90 from a smaller uint would
                // wrap to a huge number. With it, y runs from -90 to 90.
                rect.AnchoredPosition = new Vector2(side * (470 + pick % 4 * 15), (float)(pick % 7) * 30 - 90);
                rect.LocalScale = new Vector3(pick % 2 == 0 ? 1 : -1, 1, 1);
            }
            else if (i == 1)
            {
                image.Sprite = MenuArt.Get(pick % 3 == 0 ? MenuArt.LilyPads : MenuArt.Ripple);
                rect.SizeDelta = new Vector2(image.Sprite.Width, image.Sprite.Height) * 1.3f;
                // The ripple goes to the stone's own side, opposite the island, 440 to 480 from
                // the middle.
                rect.AnchoredPosition = new Vector2(-side * (480 - pick % 5 * 10), 250 - pick % 4 * 40f);
            }
            else
            {
                // Sparkles keep the sprite from Create and get only a place and an opacity. Odd
                // ones are pulled 100 towards the middle, and each later one sits 40 higher, so
                // they spread out even when their picks are equal.
                rect.AnchoredPosition = new Vector2(side * (200 + pick % 6 * 40f) - side * 100 * (i % 2), -260 + (pick % 5) * 24f + i * 40);
                image.Color = Color.White.WithAlpha(0.35f + (pick % 3) * 0.1f);
            }
        }
    }

    protected override void Update()
    {
        // Cells other than the current one have their boat hidden, so there is nothing to rock.
        if (_diff != 0 || _boatRect is null) return;
        _bob += World.Time.UnscaledDeltaTime;
        // Swings about 3.4 degrees either way, once in roughly 2.9 seconds, around the low pivot
        // set in Create.
        _boatRect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_bob * 2.2f) * 0.06f);
    }

    /// <summary>
    /// Looks up ChestClicked at the moment of the tap, so the handler may be assigned after Create
    /// has registered this listener.
    /// </summary>
    void OnChestClicked() => ChestClicked?.Invoke(this);

    // ----- template

    /// <summary>Builds a cell: every part the cell shows, in drawing order from the water up.</summary>
    public static Track Create()
    {
        var go = EngineUI.CreateObject("Track");
        var track = go.AddComponent<Track>();
        var centre = Child(go, "Centre", Vector2.Zero, Vector2.Zero);
        track.centre = centre;
        var c = centre.GameObject;

        track.decor.Add(Decor(c, "Island", MenuArt.IslandPalms, new Vector2(420, 300)));
        track.decor.Add(Decor(c, "Ripple", MenuArt.Ripple, new Vector2(260, 80)));
        for (var i = 0; i < 3; i++) track.decor.Add(Decor(c, "Sparkle" + i, MenuArt.Sparkle, new Vector2(44)));

        // Created in DotSteps order, which PlaceTrail relies on, and before LevelRoot so that the
        // stones cover the trail.
        for (var k = 0; k < UpperDots + LowerDots; k++)
        {
            var dot = Picture(c, "Trail" + k, MenuArt.TrailDot, new Vector2(58, 48));
            track.tailImages.Add(dot);
        }

        var root = Child(c, "LevelRoot", Vector2.Zero, new Vector2(StoneSize));
        track.levelRoot = root;
        var r = root.GameObject;
        var shadow = Picture(r, "Shadow", MenuArt.StoneShadow, new Vector2(320, 150));
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -118);

        // Sits between the shadow and the stone's layers, so the light shows only around the
        // stone.
        track.glow = EngineUI.CreateObject("Glow", r);
        var glowImage = Picture(track.glow, "Light", UiArt.Glow, new Vector2(560));
        glowImage.Color = ArtKit.Hex("#FFF2A0").WithAlpha(0.85f);
        var shine = Picture(track.glow, "Shine", UiArt.Shine, new Vector2(620));
        shine.Color = ArtKit.Hex("#FFF7C2").WithAlpha(0.7f);
        shine.GameObject.AddComponent<TurnerMain>().rotationSpeed = 18f;

        track.statusShadowImage = Picture(r, "StoneBase", MenuArt.StoneBase, new Vector2(StoneSize));
        track.statusImage = Picture(r, "StoneTop", MenuArt.StoneTop, new Vector2(StoneSize));
        track.sideLight = Picture(r, "StoneRim", MenuArt.StoneRim, new Vector2(StoneSize));
        Picture(r, "StoneGloss", MenuArt.StoneGloss, new Vector2(StoneSize));
        track._levelText = ScreenKit.CreateLabel(r, "LevelText", "1", 108, Color.White, TextAnchor.MiddleCenter);
        track._levelText.RichText = false;
        track._levelText.Wrap = false;
        var lrt = track._levelText.RectTransform;
        lrt.SizeDelta = new Vector2(260, 140);
        lrt.AnchoredPosition = new Vector2(0, 24);

        // The order has to follow the level type values 1 to 4, because Prepare matches a card by
        // its index.
        track.cardSprites.Add(Card(r, "MediumCard", "MEDIUM", TrackColors.Medium.ShadowColor, skulls: 0));
        track.cardSprites.Add(Card(r, "HardCard", "HARD", TrackColors.Hard.ShadowColor, skulls: 1));
        track.cardSprites.Add(Card(r, "SuperHardCard", "SUPER HARD", TrackColors.SuperHard.ShadowColor, skulls: 2));
        track.cardSprites.Add(Card(r, "SurvivorCard", "SURVIVOR", TrackColors.Survivor.ShadowColor, skulls: 0));

        track.boat = EngineUI.CreateObject("Boat", r);
        track._boatRect = (RectTransform)track.boat.Transform;
        track._boatRect.SizeDelta = new Vector2(190);
        track._boatRect.AnchoredPosition = BoatRest;
        track._boatRect.Pivot = new Vector2(0.5f, 0.15f);
        Picture(track.boat, "Hull", MenuArt.Boat, new Vector2(190));

        track.sagaCoin = EngineUI.CreateObject("SagaCoin", r);
        var coinRect = (RectTransform)track.sagaCoin.Transform;
        coinRect.SizeDelta = new Vector2(170, 84);
        coinRect.AnchoredPosition = new Vector2(190, -46);
        var badge = Picture(track.sagaCoin, "Badge", MenuArt.Badge, new Vector2(170, 84));
        badge.Type = ImageType.Sliced;
        var coinIcon = EngineUI.CreateObject("Coin", track.sagaCoin).AddComponent<Image>();
        coinIcon.RectTransform.SizeDelta = new Vector2(90);
        coinIcon.RectTransform.AnchoredPosition = new Vector2(-52, 2);
        coinIcon.Sprite = SpriteLibraryHelper.GetSprite(InventoryItemType.Currency1, Art.SpriteStyle.Default);
        coinIcon.PreserveAspect = true;
        // Built without Picture, as its sprite comes from the inventory's art, so touches are let
        // through by hand.
        coinIcon.RaycastTarget = false;
        track.sagaCoinText = ScreenKit.CreateLabel(track.sagaCoin, "Amount", "", 48, Color.White, TextAnchor.MiddleCenter);
        track.sagaCoinText.RichText = false;
        var crt = track.sagaCoinText.RectTransform;
        crt.SizeDelta = new Vector2(100, 70);
        crt.AnchoredPosition = new Vector2(26, 2);

        track.sagaChest = EngineUI.CreateObject("SagaChest", r);
        var chestRect = (RectTransform)track.sagaChest.Transform;
        chestRect.SizeDelta = new Vector2(190);
        chestRect.AnchoredPosition = new Vector2(168, 92);
        var chestGlow = Picture(track.sagaChest, "Glow", UiArt.Glow, new Vector2(240));
        chestGlow.Color = ArtKit.Hex("#FFE27A").WithAlpha(0.6f);
        var chestIcon = EngineUI.CreateObject("Icon", track.sagaChest).AddComponent<Image>();
        chestIcon.RectTransform.SizeDelta = new Vector2(180);
        chestIcon.Sprite = SpriteLibraryHelper.GetSprite(Art.SpriteType.CurrencyChest4, Art.SpriteStyle.Default);
        chestIcon.PreserveAspect = true;
        // The marker is the tap target of the chest's tooltip.
        var hit = track.sagaChest.AddComponent<Image>();
        // Invisible, and there only to give the button an area that can be hit.
        hit.Color = Color.White.WithAlpha(0);
        track.chestButton = track.sagaChest.AddComponent<ZuvoButton>();
        // No press clip: a clip starts on every enable, and chest cells are enabled each time they scroll in.
        track.chestButton.Animated = false;
        track.chestButton.AddPersistentListener(track.OnChestClicked);
        return track;
    }

    static RectTransform Child(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)EngineUI.CreateObject(name, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// Glow and Shine are fetched from UiArt and every other name from MenuArt, so another UiArt
    /// sprite needs adding to this test. Raycasts are off so that drags pass through the pictures
    /// to the map.
    /// </summary>
    static Image Picture(GameObject parent, string name, string sprite, Vector2 size)
    {
        var image = EngineUI.CreateObject(name, parent).AddComponent<Image>();
        image.Sprite = sprite == UiArt.Glow || sprite == UiArt.Shine ? UiArt.Get(sprite) : MenuArt.Get(sprite);
        image.RectTransform.SizeDelta = size;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Keeps the rect beside its image, so PlaceDecor has both at hand on each reuse.
    /// </summary>
    static (Image, RectTransform) Decor(GameObject parent, string name, string sprite, Vector2 size)
    {
        var image = Picture(parent, name, sprite, size);
        return (image, image.RectTransform);
    }

    /// <summary>A level type's tag under the stone, with skulls over the stone for the hard kinds.</summary>
    static GameObject Card(GameObject parent, string name, string label, Color tint, int skulls)
    {
        var go = EngineUI.CreateObject(name, parent);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(StoneSize);
        // SUPER HARD and SURVIVOR are longer than six letters and get the wide tag; MEDIUM, with
        // exactly six, and HARD get the narrow one.
        var tag = Picture(go, "Tag", MenuArt.Tag, new Vector2(label.Length > 6 ? 290 : 210, 80));
        tag.Type = ImageType.Sliced;
        tag.Color = tint;
        tag.RectTransform.AnchoredPosition = new Vector2(0, -128);
        var text = ScreenKit.CreateLabel(tag.GameObject, "Name", label, 40, Color.White, TextAnchor.MiddleCenter);
        text.RichText = false;
        text.Wrap = false;
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(10, 8);
        for (var i = 0; i < skulls; i++)
        {
            var skull = Picture(go, "Skull" + i, MenuArt.Skull, new Vector2(96));
            // One skull is centred; two stand at -42 and 42. The spacing is centred only for these
            // counts, so a third skull would need another formula.
            skull.RectTransform.AnchoredPosition = new Vector2(skulls == 1 ? 0 : (i - 0.5f) * 84, 150);
        }
        return go;
    }
}
