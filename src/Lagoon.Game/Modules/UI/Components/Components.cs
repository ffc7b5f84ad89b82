using System.Collections;
using System.Numerics;
using Lagoon.Engine;
using Lagoon.Game.Audio;
using Lagoon.Game.Monetization.Ads;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.Modules.UI.Components
{
    /// <summary>Loops a fade of its own canvas group and every group below it, for as long as it is enabled.</summary>
    public sealed class FadeCanvasMain : Behaviour
    {
        CanvasGroup? group;
        readonly List<CanvasGroup> childCanvasGroups = new();

        public float duration = 1f;

        /// <summary>Flat-tangent keys at (0, 0) and (1, 1): 3t² − 2t³.</summary>
        public AnimationCurve alphaCurve = new(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 0, 0));

        public IReadOnlyList<CanvasGroup> ChildCanvasGroups => childCanvasGroups;

        protected override void Awake()
        {
            group = GetComponent<CanvasGroup>();
            if (group is null) Log.Error("CanvasGroup component is missing!", this);
            var all = GameObject.GetComponentsInChildren<CanvasGroup>(includeInactive: true);
            foreach (var g in all)
                if (!ReferenceEquals(g, group)) childCanvasGroups.Add(g);
        }

        protected override void OnEnable() => StartFade();

        // Switching the component off ends its loops, as deactivating the object does.
        protected override void OnDisable() => StopAllRoutines();

        /// <summary>Starts one more fade loop.</summary>
        public void StartFade() => StartRoutine(Fade());

        IEnumerator Fade()
        {
            while (true)
            {
                // A zero or negative duration would spin without waiting; one frame per loop is the floor.
                var length = duration > 0 ? duration : 0f;
                var t = 0f;
                while (t < length)
                {
                    SetAlpha(alphaCurve.Evaluate(t / length));
                    yield return null;
                    t += World.Time.DeltaTime;
                }
                SetAlpha(alphaCurve.Evaluate(1f));
                Log.Info("Fade completed. Looping...");
                if (length <= 0) yield return null;
            }
        }

        void SetAlpha(float a)
        {
            // Without its own group the children still fade, which is the closest to what was asked.
            if (group is not null) group.Alpha = a;
            foreach (var g in childCanvasGroups)
                if (!g.IsDestroyed) g.Alpha = a;
        }
    }

    /// <summary>A progress bar that sizes a sliced fill image between two margins.</summary>
    public sealed class SlicedFillBarSimple : Behaviour
    {
        Vector2 lastSize = new(float.NaN);

        public RectTransform? fill;
        public float normalized = 1f;
        public float leftOffsetPercent;
        public float rightOffsetPercent;

        public RectTransform RectTransform => (RectTransform)Transform;

        public void Set01(float t)
        {
            normalized = float.IsNaN(t) ? 0f : System.Math.Clamp(t, 0f, 1f);
            Apply();
        }

        protected override void OnEnable()
        {
            if (fill is not null)
            {
                fill.AnchorMin = new Vector2(0, 0);
                fill.AnchorMax = new Vector2(0, 1);
                fill.Pivot = new Vector2(0, 0.5f);
                if (fill.GetComponent<Image>() is { } image) image.Type = ImageType.Sliced;
            }
            Apply();
        }

        protected override void LateUpdate()
        {
            var size = new Vector2(RectTransform.Rect.Width, RectTransform.Rect.Height);
            if (size != lastSize) Apply();
        }

        public void Apply()
        {
            if (fill is null) return;
            var size = new Vector2(RectTransform.Rect.Width, RectTransform.Rect.Height);
            lastSize = size;
            var w = System.Math.Max(0f, size.X);
            var left = System.Math.Clamp(leftOffsetPercent, 0f, 1f) * w;
            var right = System.Math.Clamp(rightOffsetPercent, 0f, 1f) * w;
            fill.AnchoredPosition = new Vector2(left, 0);
            var available = System.Math.Max(0f, w - left - right);
            var n = System.Math.Clamp(normalized, 0f, 1f);
            var width = available * n;
            if (n > 0 && fill.GetComponent<Image>() is { Type: ImageType.Sliced, Sprite: { } sprite } image)
            {
                var ppu = image.PixelsPerUnitMultiplier > 0 ? image.PixelsPerUnitMultiplier : 100f;
                var minimum = (sprite.Border.X + sprite.Border.Z) / ppu;
                if (minimum > 0) width = width < minimum ? minimum : System.Math.Min(width, available);
            }
            fill.SetSizeWithCurrentAnchors(0, width);
        }
    }

    /// <summary>Mirrors another label's text (a shadow or outline copy).</summary>
    public sealed class TextCloner : Behaviour
    {
        Text? own;
        Action<Text>? listener;

        public Text? textSource;

        protected override void Awake() => own = GetComponent<Text>();

        protected override void OnEnable()
        {
            listener ??= OnTextChanged;
            EngineUI.TextChanged += listener;
            if (textSource is not null) Copy();
        }

        protected override void OnDisable()
        {
            if (listener is not null) EngineUI.TextChanged -= listener;
        }

        void OnTextChanged(Text changed)
        {
            if (ReferenceEquals(changed, textSource)) Copy();
        }

        void Copy()
        {
            own ??= GetComponent<Text>();
            if (own is null || textSource is null) return;
            own.Content = textSource.Content;
        }
    }

    /// <summary>Opens the web links of its label and reports every link id that is clicked.</summary>
    public sealed class LinkOpener : Behaviour, IPointerClickHandler
    {
        sealed class State
        {
            public Action<string>? LinkClicked;
        }

        public static event Action<string>? OnLinkClicked
        {
            add => World.Current.GetState<State>().LinkClicked += value;
            remove => World.Current.GetState<State>().LinkClicked -= value;
        }

        public void OnPointerClick(PointerEventData e)
        {
            if (e.Button != PointerButton.Left) return;
            var text = GetComponent<Text>();
            var link = text?.GetLinkAt(e.Position);
            if (link is null) return;
            HandleLink(link);
        }

        /// <summary>Opens the id when it is a web address, then reports it.</summary>
        public static void HandleLink(string linkId)
        {
            if (TryGetWebAddress(linkId, out var uri))
            {
                try
                {
                    if (!World.Current.Platform.OpenUrl(uri)) Log.Warning("LinkOpener: the system could not open " + uri.AbsoluteUri);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
            try
            {
                World.Current.GetState<State>().LinkClicked?.Invoke(linkId);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        /// <summary>
        /// An absolute http or https address, "www." taken as https. Anything else (a file path, another
        /// scheme, text that only starts with "http") is not a web address and is never handed to the system.
        /// </summary>
        public static bool TryGetWebAddress(string? linkId, out Uri uri)
        {
            uri = null!;
            if (string.IsNullOrWhiteSpace(linkId)) return false;
            var text = linkId.Trim();
            if (text.StartsWith("www.", StringComparison.OrdinalIgnoreCase)) text = "https://" + text;
            if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
            if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
            if (string.IsNullOrEmpty(parsed.Host) || parsed.Host.EndsWith('.')) return false;
            uri = parsed;
            return true;
        }
    }

    /// <summary>Moves its panel up above the bottom banner advertisement, and back when no-ads is bought.</summary>
    public class BannerPanelPositionFixer : Behaviour
    {
        Vector2 _defaultPos;
        bool listening;
        Action? onNoAd;

        /// <summary>What the ad facade tells the panel; monetization fills it in. Without it there is no banner.</summary>
        public sealed class BannerInfo
        {
            public Func<bool>? IsNoAd;
            public Func<float>? GetBannerAdOffset;
            public Func<bool>? BannerEnabled;
        }

        public static BannerInfo Banner => World.Current.GetState<BannerInfo>();

        /// <summary>Raised when a purchase grants no-ads: the ad facade's own event, so either raise reaches every panel.</summary>
        public static event Action? OnNoAdSuccess
        {
            add => AdManagerAdapter.OnNoAdSuccess += value;
            remove => AdManagerAdapter.OnNoAdSuccess -= value;
        }

        public static void RaiseNoAdSuccess() => AdManagerAdapter.RaiseNoAdSuccess();

        RectTransform Rect => (RectTransform)Transform;

        public virtual bool ShouldShowPanel() => true;

        protected override void Awake()
        {
            if (Transform is not RectTransform rt)
            {
                Log.Error($"BannerPanelPositionFixer on '{Name}' needs an interface object.", this);
                Enabled = false;
                return;
            }
            _defaultPos = rt.AnchoredPosition;
        }

        protected override void Start()
        {
            if (!ShouldShowPanel())
            {
                GameObject.SetActive(false);
                return;
            }
            onNoAd ??= MoveUp;
            OnNoAdSuccess += onNoAd;
            listening = true;
            var b = Banner;
            if (!(b.IsNoAd?.Invoke() ?? true) && (b.BannerEnabled?.Invoke() ?? false)) MoveUp();
        }

        void MoveUp()
        {
            var b = Banner;
            var offset = b.IsNoAd?.Invoke() ?? true ? 0f : b.GetBannerAdOffset?.Invoke() ?? 0f;
            Rect.AnchoredPosition = _defaultPos + new Vector2(0, offset);
        }

        protected override void OnDisable()
        {
            if (!listening || onNoAd is null) return;
            OnNoAdSuccess -= onNoAd;
            listening = false;
        }
    }
}

namespace Lagoon.Game.Modules.UI.Components
{

    /// <summary>Animation events that play a sound by its type name.</summary>
    public sealed class AnimHelper : Behaviour
    {
        public void PlayAudio(string audioName)
        {
            // Exact names only: a number or a near-miss in a clip is a mistake to report, not to guess at.
            if (audioName is null || !Enum.IsDefined(typeof(AudioType), audioName))
            {
                Log.Error($"AnimHelper on '{Name}': \"{audioName}\" is no sound name; nothing plays.", this);
                return;
            }
            AudioManager.PlayAudio(Enum.Parse<AudioType>(audioName), false);
        }
    }

    public sealed class AnimTriggerHelper : Behaviour
    {
        public Action? onAnimTrigger;

        public void Trigger() => onAnimTrigger?.Invoke();
    }

    public sealed class MultipleAnimTriggerHelper : Behaviour
    {
        public List<Action?> onAnimTrigger { get; } = new();

        public void Trigger(int index)
        {
            if (index < 0 || index >= onAnimTrigger.Count)
            {
                Log.Error($"MultipleAnimTriggerHelper on '{Name}': no event {index} (it has {onAnimTrigger.Count}).", this);
                return;
            }
            onAnimTrigger[index]?.Invoke();
        }
    }

    /// <summary>Keeps a ten-second clock for shader effects on its images.</summary>
    public sealed class ShaderTimeSetter : Behaviour
    {
        public float _timer;
        public List<Image> images { get; } = new();

        /// <summary>The material value each image last got ("_Timer").</summary>
        public static float GetTimer(Image image) => image.GetComponent<ShaderTimer>()?.Timer ?? 0f;

        protected override void Update() => Tick(World.Time.DeltaTime);

        public void Tick(float delta)
        {
            _timer = (_timer + delta) % 10f;
            foreach (var image in images)
            {
                if (image is null || image.IsDestroyed) continue;
                var t = image.GetComponent<ShaderTimer>() ?? image.GameObject.AddComponent<ShaderTimer>();
                t.Timer = _timer;
            }
        }
    }

    /// <summary>The "_Timer" material value of an image.</summary>
    public sealed class ShaderTimer : Component
    {
        public float Timer;
    }

    /// <summary>Puts its canvas on a sorting layer by name when enabled.</summary>
    public sealed class CanvasSortingLayerIDsetter : Behaviour
    {
        public string sortingLayerName = SortingLayers.Default;

        protected override void OnEnable()
        {
            if (GetComponent<Canvas>() is { } canvas) canvas.SortingLayerName = sortingLayerName;
        }
    }
}

namespace Lagoon.Game.Modules.UI.Components
{
    /// <summary>What the milestone chest screen offers its animation: the end of the claim.</summary>
    public interface ISagaChestScreen
    {
        void OnClaimEnd();
    }

    /// <summary>Animation events of the milestone chest screen.</summary>
    public sealed class SagaChestScreenAnimator : Behaviour
    {
        public ISagaChestScreen? screen;

        public void OnClaimEnd()
        {
            if (screen is null)
            {
                Log.Error($"SagaChestScreenAnimator on '{Name}' has no screen to tell the claim ended.", this);
                return;
            }
            screen.OnClaimEnd();
        }

        public void PlaySound() => AudioManager.PlayAudio(AudioType.SagaChestClaim, false);
    }

    /// <summary>An authoring marker; nothing in the running game.</summary>
    public sealed class HideInSceneViewOnly : Component
    {
    }
}
