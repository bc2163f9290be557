/*
 * Checks that a default preset leaves a component as it was when freshly added, and that a preset
 * with chosen settings overrides exactly those. The default tests hand a preset and its ApplyTo
 * method to one generic helper, which compares two components by reflection. The last test applies
 * a modified preset to a particle system and reads the results directly. A Runtime is created
 * before the first GameObject and disposed when the test ends.
 */
using System.Collections;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;

namespace Pedalora.Engine.Tests.Rendering;

public class PresetTests
{
    /// <summary>Every setting a preset carries reads on a component given the default preset as on a
    /// fresh component, so a preset that names only a few settings leaves the rest as they were.</summary>
    private static void DefaultPresetChangesNothing<TComponent>(object preset, Action<TComponent> apply) where TComponent : Component, new()
    {
        using var rt = new Runtime();
        var fresh = new GameObject("fresh").AddComponent<TComponent>();
        var given = new GameObject("given").AddComponent<TComponent>();
        apply(given);
        // Settings are matched by name, so a preset property with no namesake on the component
        // fails below instead of being skipped.
        var settings = preset.GetType().GetProperties().Where(p => p.CanWrite).ToList();
        // Without this check a preset with no writable property would pass with nothing compared.
        Assert.NotEmpty(settings);
        foreach (var setting in settings)
        {
            var property = typeof(TComponent).GetProperty(setting.Name);
            Assert.True(property != null, $"{typeof(TComponent).Name} has no {setting.Name}");
            object? want = property!.GetValue(fresh), got = property.GetValue(given);
            // Two components hold separate list objects, which Equals may tell apart by reference,
            // so collections are compared item by item.
            if (want is IEnumerable a && got is IEnumerable b && want is not string) Assert.Equal(a.Cast<object>(), b.Cast<object>());
            else Assert.True(Equals(want, got), $"{setting.Name}: {got} instead of {want}");
        }
    }

    [Fact]
    public void The_default_particle_preset_is_a_fresh_particle_system() =>
        DefaultPresetChangesNothing<ParticleSystem>(new ParticlePreset(), new ParticlePreset().ApplyTo);

    [Fact]
    public void The_default_text_style_is_a_fresh_world_text() =>
        DefaultPresetChangesNothing<TextMesh>(new TextMeshStyle(), new TextMeshStyle().ApplyTo);

    [Fact]
    public void The_default_screen_text_style_is_a_fresh_screen_text() =>
        DefaultPresetChangesNothing<Pedalora.Engine.UI.Text>(new Pedalora.Engine.UI.TextStyle(), new Pedalora.Engine.UI.TextStyle().ApplyTo);

    [Fact]
    public void A_preset_sets_what_it_names_and_its_bursts_replace_the_systems()
    {
        using var rt = new Runtime();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // This burst must be gone afterwards: it would remain if ApplyTo added to the list instead
        // of replacing it.
        ps.Bursts.Add(new ParticleBurst(0.5f, 2));
        var preset = new ParticlePreset { Loop = false, Bursts = new[] { new ParticleBurst(0f, 9) }, MaxParticles = 16, SpriteKey = "dust", SortingLayerName = "Dust" };
        (preset with { Drag = 2f }).ApplyTo(ps);
        Assert.False(ps.Loop);
        Assert.Equal(new[] { new ParticleBurst(0f, 9) }, ps.Bursts);
        Assert.Equal((16, "dust", "Dust", 2f), (ps.MaxParticles, ps.SpriteKey, ps.SortingLayerName, ps.Drag));
        Assert.Equal(10f, ps.RateOverTime); // not named: the system's default
    }
}
