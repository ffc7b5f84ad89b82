/*
 * Finds the game assembly's static curve and clip fields by reflection, then checks that each
 * object reports itself read-only and throws when edited. Because the list is built at run time, a
 * newly added static field is covered without a change here.
 */
using System.Reflection;
using Lagoon.Engine;
using Lagoon.Game.Puzzle.Presentation;

namespace Lagoon.Game.Tests.Puzzle.Play;

/// <summary>Curves and clips kept in static fields are read by every world at once, so none of them may change.</summary>
public class SharedAnimationTests
{
    /// <summary>
    /// Open generic types are left out because their static fields have no value until the type
    /// arguments are known. The field type must equal T exactly, and fields holding null are
    /// dropped.
    /// </summary>
    static List<(string Name, T Value)> StaticFieldsOf<T>() where T : class =>
        typeof(BoardPresenter).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => f.FieldType == typeof(T))
            .Select(f => (f.DeclaringType!.Name + "." + f.Name, f.GetValue(null) as T))
            .Where(f => f.Item2 is not null)
            .Select(f => (f.Item1, f.Item2!))
            .ToList();

    [Fact]
    public void Every_shared_curve_and_clip_of_the_game_refuses_edits()
    {
        var curves = StaticFieldsOf<AnimationCurve>();
        var clips = StaticFieldsOf<AnimationClip>();
        // These two known names prove the reflection found something; with empty lists both loops
        // would pass without checking anything.
        Assert.Contains(curves, c => c.Name == "MotionCurves.RollToExit");
        Assert.Contains(clips, c => c.Name == "ButtonClips.Pressed");
        foreach (var (name, curve) in curves)
        {
            Assert.True(curve.IsReadOnly, name);
            Assert.Throws<InvalidOperationException>(() => curve.AddKey(0.5f, 2f));
        }
        foreach (var (name, clip) in clips)
        {
            Assert.True(clip.IsReadOnly, name);
            Assert.Throws<InvalidOperationException>(() => clip.AddEvent(0f, "Hit"));
            Assert.Throws<InvalidOperationException>(() => clip.Loop = !clip.Loop);
        }
    }
}
