/*
 * Copies the source label's content into the label on its own object, on enable and then whenever
 * the engine's shared text event reports that same source. OnDisable unsubscribes, so a change
 * made while disabled is picked up by the copy in OnEnable.
 */
using Lagoon.Engine;
using EngineUI = Lagoon.Engine.UI;

namespace Lagoon.Game.UI.Components;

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
