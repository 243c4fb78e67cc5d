/*
 * Exercises the inputs a host takes from its surroundings, then the lookup behind
 * EngineHost.Current. The first class works through an EngineTestBed or calls the parsers
 * directly. The second changes process-wide state, so it belongs to a collection that xUnit does
 * not run in parallel with others. Its tests lean on ExecutionContext: a thread started with flow
 * suppressed inherits no host, and so shows what the process-wide fallback gives.
 */
using Scalo.Engine.Testing;

namespace Scalo.Engine.Tests.Application;

/// <summary>The platform seams the framework reads: templates, an extra resource folder, the device language, the plug-in bridge and the random source.</summary>
public sealed class PlatformSeamTests
{
    [Fact]
    public void Templates_are_found_by_path_like_resources_and_missing_is_a_normal_answer()
    {
        using var bed = new EngineTestBed();
        bed.Start();
        Assert.Null(bed.Host.Resources.LoadTemplate("UI/Panel"));
        int built = 0;
        // The factory runs once per Instantiate, not on registration or on load: two
        // instantiations below leave built at 2 and give two separate objects.
        bed.Host.Resources.RegisterTemplate("UI/Panel", parent =>
        {
            built++;
            var go = new GameObject("Panel", parent);
            new GameObject("Child", go.Transform);
            return go;
        });
        var root = new GameObject("Root");
        // Outer slashes here and the backslash on the next line must both lead to the key
        // "UI/Panel", so paths are normalised before the lookup.
        var a = bed.Host.Resources.LoadTemplate("/UI/Panel/")!.Instantiate(root.Transform);
        var b = bed.Host.Resources.LoadTemplate("UI\\Panel")!.Instantiate();
        Assert.Equal(2, built);
        Assert.NotSame(a, b);
        Assert.Same(root.Transform, a.Transform.Parent);
        // Instantiate without an argument hands the factory no parent, and the new panel stays at
        // the top level.
        Assert.Null(b.Transform.Parent);
        Assert.Equal("Child", a.Transform.GetChild(0).Name);
    }

    [Fact]
    public void The_resources_switch_folder_is_searched_before_the_others()
    {
        var extra = Directory.CreateTempSubdirectory("scalo-extra-").FullName;
        var shipped = Directory.CreateTempSubdirectory("scalo-shipped-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(extra, "ProjectSettings.json"), "extra");
            File.WriteAllText(Path.Combine(shipped, "ProjectSettings.json"), "shipped");
            File.WriteAllText(Path.Combine(shipped, "Other.txt"), "other");
            // The shipped folder is already in the list when the switch is applied, so "extra" can
            // win only if ResourcesPath is searched ahead of the whole list.
            var options = new EngineOptions { ResourceRoots = { shipped } }.ApplySwitches(["-resourcesPath", extra]);
            // The callback receives the bed's own options object and cannot swap it for another,
            // so the two settings are copied across.
            using var bed = new EngineTestBed(o => { o.ResourceRoots = options.ResourceRoots; o.ResourcesPath = options.ResourcesPath; });
            Assert.Equal("extra", bed.Host.Resources.LoadText("ProjectSettings"));
            // This file exists in the shipped folder alone: the extra folder goes in front of the
            // others but does not replace them.
            Assert.Equal("other", bed.Host.Resources.LoadText("Other"));
        }
        finally
        {
            Directory.Delete(extra, true);
            Directory.Delete(shipped, true);
        }
    }

    /// <summary>
    /// The rows cover an encoding suffix, an @ modifier and a region that decides the result: zh
    /// with CN is simplified, with TW traditional. C, POSIX and an unknown code give Unknown
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("ca_ES@valencia", SystemLanguage.Catalan)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void The_device_language_comes_from_the_locale_name(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLocale.Parse(locale));

    [Fact]
    public void The_language_switch_overrides_the_locale_and_a_bad_name_is_refused()
    {
        // The lower-case name shows that matching ignores case.
        var options = new EngineOptions().ApplySwitches(["-systemLanguage", "german"]);
        using var bed = new EngineTestBed(o => o.SystemLanguage = options.SystemLanguage);
        Assert.Equal(SystemLanguage.German, bed.Host.Application.SystemLanguage);
        Assert.Throws<ArgumentException>(() => new EngineOptions().ApplySwitches(["-systemLanguage", "Klingon"]));
        // Enum.Parse would accept a number in text form; the switch takes names only.
        Assert.Throws<ArgumentException>(() => new EngineOptions().ApplySwitches(["-systemLanguage", "30"]));
    }

    [Fact]
    public void The_plug_in_bridge_has_no_classes_until_a_test_registers_a_fake()
    {
        using var bed = new EngineTestBed();
        var missing = Assert.Throws<NativeBridgeException>(() => bed.Host.Native.FindClass("java/util/Locale"));
        Assert.Equal("class not found: java/util/Locale", missing.Message);

        // Kept in a variable because the fake method compares by reference: it answers
        // "Portuguese" only when it gets the very object that the static field returned.
        var us = new NativeObject("java/util/Locale");
        bed.Host.Native.Register(new NativeClass("java/util/Locale")
            .StaticField("US", () => us)
            .StaticMethod("getDefault", _ => new NativeObject("java/util/Locale").Method("getDisplayLanguage", args => ReferenceEquals(args[0], us) ? "Portuguese" : "?")));
        var locale = bed.Host.Native.FindClass("java/util/Locale");
        using var current = locale.CallStatic<NativeObject>("getDefault");
        Assert.Equal("Portuguese", current.Call<string>("getDisplayLanguage", locale.GetStatic<NativeObject>("US")));
        Assert.Throws<NativeBridgeException>(() => locale.CallStatic<string>("nothing"));
        // US is registered but holds a NativeObject, so asking for it as a string fails with the
        // same exception type as an unknown method.
        Assert.Throws<NativeBridgeException>(() => locale.GetStatic<string>("US"));
    }

    [Fact]
    public void The_random_source_repeats_for_a_seed_and_keeps_to_its_ranges_from_many_threads()
    {
        using var bed = new EngineTestBed();
        var r = bed.Host.Random;
        r.InitState(42);
        // ToArray makes the twenty draws now; a lazy query would make them after the second
        // InitState and compare the wrong numbers.
        var first = Enumerable.Range(0, 20).Select(_ => r.Range(0, 100)).ToArray();
        r.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => r.Range(0, 100)).ToArray());
        // Equal bounds are allowed and return that bound.
        Assert.Equal(5, r.Range(5, 5));

        var bad = 0;
        // Eight iterations share one source and make 30,000 draws each, so a state torn by
        // concurrent use could show as a value out of range.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                float v = r.Value, f = r.Range(-2f, 3f);
                int n = r.Range(1, 4);
                // Floats may touch both ends of their range, but the upper integer bound is
                // exclusive: Range(1, 4) yields 1 to 3. The counter is shared by the workers,
                // hence the interlocked increment.
                if (v is < 0 or > 1 || f is < -2 or > 3 || n is < 1 or > 3) Interlocked.Increment(ref bad);
            }
        });
        Assert.Equal(0, bad);
    }
}

/// <summary>The process host is process-wide: tests that set it run alone.</summary>
[CollectionDefinition("process host", DisableParallelization = true)]
public sealed class ProcessHostCollection { }

/// <summary>Which host a flow sees: its own while hosts run side by side, the process host when it is the only one.</summary>
[Collection("process host")]
public sealed class CurrentHostTests
{
    /// <summary>
    /// Reads EngineHost.Current on a thread that inherits nothing from the caller. The suppression
    /// has to be in force when the thread starts, since that is when the context would be passed
    /// on, and Join ensures that seen is written before it is returned.
    /// </summary>
    private static EngineHost? SeenFromAFlowWithoutAHost()
    {
        EngineHost? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = EngineHost.Current);
            t.Start();
            t.Join();
        }
        return seen;
    }

    [Fact]
    public void Each_flow_sees_its_own_host_beside_another_and_a_flow_without_one_sees_the_process_host()
    {
        using var process = new EngineTestBed();
        process.Host.MakeProcessHost();
        Assert.Same(process.Host, SeenFromAFlowWithoutAHost());

        EngineHost? inner = null;
        // This thread starts with the outer flow's context, then gets a host of its own by
        // building a bed. That change stays in its flow, so after Join the outer flow still sees
        // the process host.
        var t = new Thread(() =>
        {
            using var other = new EngineTestBed();
            inner = EngineHost.Current;
            Assert.Same(other.Host, inner);
        });
        t.Start();
        t.Join();
        Assert.NotNull(inner);
        Assert.Same(process.Host, EngineHost.Current);
        Assert.Same(process.Host, SeenFromAFlowWithoutAHost());

        // Disposed by hand so the test can watch the fallback return to null; the bed's own
        // disposal follows at the end of the scope.
        process.Host.Dispose();
        Assert.Null(SeenFromAFlowWithoutAHost());
    }
}
