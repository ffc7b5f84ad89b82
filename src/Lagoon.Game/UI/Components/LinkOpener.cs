using Lagoon.Engine;

namespace Lagoon.Game.UI.Components;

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
