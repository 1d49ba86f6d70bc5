/*
 * Checks the play options on real game hosts: the high contrast look, and the storing of options
 * and key bindings. The first test keeps one host and compares a car's mesh before, during and
 * after high contrast, so the normal mesh has to be captured before the option is switched on. The
 * second opens three hosts in turn on one data directory, which stands for restarting the game:
 * what one host flushes, the next one reads. That order matters, since the last host must cope
 * with the values damaged through the second.
 */
using System.Numerics;
using Pileup.Engine.Scenes;
using Pileup.Game.Content;
using Pileup.Engine.Input;
using Pileup.Game.Shell;
using Pileup.Game.Street;
using Pileup.Engine.Rendering;

namespace Pileup.Game.Tests;

public sealed class PlayOptionsTests
{
    /// <summary>
    /// The content is registered before the host is handed out because the tests instantiate
    /// templates by path. Passing the same directory again gives a host that reads the earlier
    /// one's stored options.
    /// </summary>
    private static GameHost NewHost(string dir)
    {
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 5 });
        ContentRegistry.RegisterAll(host);
        return host;
    }

    /// <summary>
    /// The GUID gives each call its own directory, so options stored by one test cannot show up in
    /// another.
    /// </summary>
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "pileup-options-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void High_contrast_turns_traffic_one_bright_unlit_colour_and_shows_the_power_ups_shape_and_off_gives_the_normal_look_back()
    {
        using var host = NewHost(NewDir());
        var car = host.Templates.Instantiate("Traffic/saloon/1", Vector3.Zero, Quaternion.Identity);
        var cash = host.Templates.Instantiate(PowerUpTemplates.CashPath, new Vector3(10, 0, 0), Quaternion.Identity);
        var bomb = host.Templates.Instantiate(PowerUpTemplates.BombPath, new Vector3(20, 0, 0), Quaternion.Identity);
        // One frame runs before the looks are read, so Body and Marker are looked up on objects
        // that have been through a frame.
        host.Frame(1f / 60);
        var look = car.GetComponent<HighContrastLook>()!;
        var body = look.Body!;
        var normal = body.Mesh!;
        bool emissive = body.Emissive;
        var marker = cash.GetComponent<HighContrastLook>()!.Marker!;
        Assert.False(marker.ActiveSelf);

        PlayOptions.Of(host).HighContrast = true;
        var bright = body.Mesh!;
        Assert.NotSame(normal, bright);
        Assert.True(body.Emissive);
        Assert.True(marker.ActiveSelf);
        Assert.True(bomb.GetComponent<HighContrastLook>()!.Marker!.ActiveSelf);
        Assert.NotEqual(ContrastMarker.SidesOf(PowerUpKind.CashMultiplier), ContrastMarker.SidesOf(PowerUpKind.Bomb));
        Assert.NotEqual(ContrastMarker.SidesOf(PowerUpKind.SpeedBoost), ContrastMarker.SidesOf(PowerUpKind.Bomb));
        // The paint, and only the paint, is now the traffic colour (in its shades); the shape is the same.
        Assert.Equal(normal.Positions, bright.Positions);
        // The bounds are relative to red, so darker shades of the same paint still pass. For
        // example (0.8, 0.1, 0.6) passes: 0.6 lies between 0.48 and 0.76, and 0.1 is below 0.24.
        // The floor on red keeps near-black out.
        static bool Magenta(Color c) => c.R > 0.1f && c.B > 0.6f * c.R && c.B < 0.95f * c.R && c.G < 0.3f * c.R;
        int changed = 0;
        for (int i = 0; i < normal.Colors.Length; i++)
        {
            if (normal.Colors[i] == bright.Colors[i])
                continue;
            changed++;
            Assert.True(Magenta(bright.Colors[i]), bright.Colors[i].ToColor().ToString());
        }
        // A whole-number division: a mesh with 1000 colours needs at least 50 changed.
        Assert.True(changed >= normal.Colors.Length / 20, changed + " of " + normal.Colors.Length);
        Assert.DoesNotContain(normal.Colors, c => Magenta(c));
        // A car taken into play afterwards gets the look too, sharing the recoloured mesh.
        var late = host.Templates.Instantiate("Traffic/saloon/1", new Vector3(-10, 0, 0), Quaternion.Identity);
        host.Frame(1f / 60);
        Assert.Same(bright, late.GetComponent<HighContrastLook>()!.Body!.Mesh);

        PlayOptions.Of(host).HighContrast = false;
        // Same instance, not just equal colours: switching off puts the original mesh back.
        Assert.Same(normal, body.Mesh);
        Assert.Equal(emissive, body.Emissive);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void The_options_and_bindings_are_kept_a_taken_letter_swaps_and_a_damaged_store_gives_the_defaults()
    {
        string dir = NewDir();
        using (var host = NewHost(dir))
        {
            var o = PlayOptions.Of(host);
            Assert.False(o.HighContrast);
            Assert.True(o.GamepadRumble);
            Assert.True(o.Dents);
            o.HighContrast = true;
            o.EaseSteering = true;
            o.GamepadRumble = false;
            o.Dents = false;
            Assert.True(host.Input.EaseSteering);
            // J belongs to no other action, so this is a plain rebind and Right keeps D.
            Assert.True(o.Bind(KeyAction.Left, Key.J));
            // D is steer right's: the two swap, so no action is left without a key.
            Assert.True(o.Bind(KeyAction.Left, Key.D));
            // Left held J when it asked for D, so Right receives J in exchange.
            Assert.Equal(Key.J, host.Input.Binding(KeyAction.Right));
            // Enter is refused as a key here, and Count is refused as an action; a refused call
            // returns false and Restart keeps R.
            Assert.False(o.Bind(KeyAction.Restart, Key.Enter));
            Assert.False(o.Bind(KeyAction.Count, Key.Q));
            Assert.Equal(Key.R, host.Input.Binding(KeyAction.Restart));
            // Writes the store to disk, which the next host on this directory depends on.
            host.Prefs.FlushIfDirty();
        }
        using (var host = NewHost(dir))
        {
            var o = PlayOptions.Of(host);
            Assert.Equal((true, true, false, false), (o.HighContrast, o.EaseSteering, o.GamepadRumble, o.Dents));
            Assert.True(host.Input.EaseSteering);
            Assert.Equal(Key.D, host.Input.Binding(KeyAction.Left));
            Assert.Equal(Key.J, host.Input.Binding(KeyAction.Right));
            // Two actions on one letter, as only a damaged store can hold.
            host.Prefs.SetInt(PlayOptions.BindingKeys[(int)KeyAction.Up], (int)Key.D);
            // Neither a stored on nor a stored off, so the next host falls back to the default,
            // which is off.
            host.Prefs.SetInt(PlayOptions.HighContrastKey, 7);
            host.Prefs.FlushIfDirty();
        }
        using (var host = NewHost(dir))
        {
            var o = PlayOptions.Of(host);
            Assert.False(o.HighContrast);
            // One clash resets the whole set: Right's J goes back to its default too, although J
            // itself was not in conflict.
            Assert.Equal(InputState.DefaultBindings, host.Input.Bindings);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
