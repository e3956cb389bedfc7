using System.Reflection;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests;

/// <summary>Every component the game defines is met in play: some shipped scene builds it, itself or through a template.</summary>
public sealed class ShippedComponentsTests
{
    [Fact]
    public void EveryComponentClassOfTheGameIsBuiltBySomeShippedScene()
    {
        var designs = LevelDesigns.Load();
        var built = new HashSet<Type>();
        foreach (var scene in GameScenes.BuildList(designs))
        {
            // A scene may build differently for the stored level, so each is built once per level of the designs.
            for (int level = 0; level < designs.Count; level++)
            {
                var engine = new Engine(new EngineServices { Preferences = new PreferenceStore() });
                engine.Preferences.SetInt(PrefKeys.CharacterSelected, level);
                // The first level, as the win of the last one wraps to it, also shows the card that the game is done.
                if (level == 0)
                    EndingCard.MarkFinished(engine);
                engine.Scenes.Add(scene);
                engine.LoadSceneNow(scene.Name);
                CollectWithTemplates(engine, built);
            }
        }

        var unused = typeof(GameController).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !built.Contains(t))
            .Select(t => t.Name)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(unused.Count == 0, "no shipped scene builds " + string.Join(", ", unused));
    }

    /// <summary>
    /// Adds the type of every component in the engine; every template a component holds is instantiated once, so
    /// what knives, spawners and icons carry counts too, down to templates held by what a template builds.
    /// </summary>
    private static void CollectWithTemplates(Engine engine, HashSet<Type> built)
    {
        var templates = new HashSet<ObjectTemplate>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < engine.ObjectCount; i++)
        {
            var o = engine.ObjectAt(i);
            for (int c = 0; c < o.ComponentCount; c++)
            {
                var component = o.GetComponentAt(c);
                built.Add(component.GetType());
                foreach (var field in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (field.FieldType == typeof(ObjectTemplate) && field.GetValue(component) is ObjectTemplate template && templates.Add(template))
                        template.Instantiate(engine, default, System.Numerics.Quaternion.Identity);
                }
            }
        }
    }
}
