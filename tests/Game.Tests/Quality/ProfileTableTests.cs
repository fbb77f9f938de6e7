/*
 * Checks the quality-profile system from end to end: choosing a profile for a device, applying its
 * modules to the engine, and reading the table from JSON. A profile's modules carry no key of
 * their own and are matched to the set-up list by index, so the order of entries matters in nearly
 * every table built here. Tests that touch engine state open a HeadlessHost or a PerformanceRig
 * first, then read the result back through statics such as QualitySettings, RenderSettings and
 * ShaderGlobals. NotingModule.Applied is a static list that outlives a test, so it is cleared
 * before each use.
 */
using Zorq.Engine;

namespace Zorq.Game.Tests.Quality;

[Collection("Game")]
public class ProfileTableTests
{
    /// <summary>
    /// Adds one set-up entry per pair in the order given, so the position of an argument is the
    /// index a profile's module must have. The same type may be passed more than once. The table
    /// starts with no profiles; a test that needs some adds them itself.
    /// </summary>
    private static PerformanceTable TableWith(params (Type type, bool selected)[] setup)
    {
        var table = new PerformanceTable();
        foreach (var (type, selected) in setup)
            table.moduleSetup.fullModuleConfiguration!.Add(new ModuleSetup.ModuleConf { moduleType = new SerializableType(type), selected = selected });
        return table;
    }

    [Fact]
    public void Module_lookup_follows_the_set_up_entry_at_the_same_index()
    {
        // Set-up indexes: 0 fog, 1 sequencer (not selected), 2 anti-aliasing, 3 shadow. The
        // profile below holds a ShadowModule at index 2 and null at index 3, so asking for the
        // shadow module goes to index 3 and finds nothing, although one sits a slot earlier. The
        // lookup does not search the profile by type.
        var table = TableWith((typeof(FogModule), true), (typeof(ZorqSequencerModule), false), (typeof(AAModule), true), (typeof(ShadowModule), true));
        var fog = new FogModule();
        var profile = new Profile { modules = { fog, new ZorqSequencerModule(), new ShadowModule(), null } };

        Assert.Same(fog, table.GetProfileModule<FogModule>(profile));
        Assert.Null(table.GetProfileModule<ZorqSequencerModule>(profile)); // kind not selected
        Assert.Null(table.GetProfileModule<AAModule>(profile));            // the module at its index is of another kind
        Assert.Null(table.GetProfileModule<ShadowModule>(profile));        // no module at its index
        Assert.Null(table.GetProfileModule<TextureModule>(profile));       // kind not in the set-up
        Assert.Null(table.GetProfileModule<FogModule>(null));
    }

    [Fact]
    public void Applying_a_profile_applies_only_the_selected_modules_in_order()
    {
        using var host = new HeadlessHost();
        // One type three times over leaves position as the only thing that tells the entries
        // apart: "b" is skipped because entry 1 is not selected, not because of its kind.
        var table = TableWith((typeof(NotingModule), true), (typeof(NotingModule), false), (typeof(NotingModule), true));
        NotingModule.Applied.Clear();
        // Four modules meet three entries. "extra" at index 3 has no entry to select it, so it is
        // logged and left out, while "a" and "c" are still applied.
        table.ApplyProfile(new Profile { modules = { new NotingModule { tag = "a" }, new NotingModule { tag = "b" }, new NotingModule { tag = "c" }, new NotingModule { tag = "extra" } } });
        // A null profile is accepted and adds nothing to the list checked below.
        table.ApplyProfile(null);

        Assert.Equal(new[] { "a", "c" }, NotingModule.Applied);
        Assert.True(host.Log.Contains("has 4 modules but the set-up lists 3", LogLevel.Error));
    }

    /// <summary>
    /// The climb starts at index 0 and moves up while the device is strictly above the next profile
    /// in all three measures. For 5000, 3000, 2800 it passes (2000, 1000, 1500) and (4000, 2000,
    /// 2500), then stops because 5000 is not above 8000, which gives index 2.
    /// </summary>
    public static TheoryData<int, int, int, int> Devices => new()
    {
        // ram, vRam, MHz -> chosen index; profiles need (2000, 1000, 1500), (4000, 2000, 2500), (8000, 4000, 3000)
        { 1000, 500, 1000, 0 },
        { 3000, 1500, 2000, 1 },
        { 9000, 5000, 3500, 3 },
        { 5000, 3000, 2800, 2 },
        { 16000, 500, 1000, 0 },  // plenty of memory, weak graphics and processor: no heavier profile
        { 16000, 500, 4000, 0 },  // one measure short is enough to stop
        { 2000, 5000, 5000, 0 },  // equal memory stops the climb there
        { 500, 500, 500, 0 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void By_hardware_the_climb_takes_a_profile_only_when_every_measure_is_above_it(int ram, int vRam, int mhz, int expected)
    {
        using var host = new HeadlessHost();
        var table = TableWith((typeof(NotingModule), true));
        // The first profile needs nothing and is where the climb begins, so even the weakest
        // device gets a profile. The list must run from light to heavy, since the climb ends at
        // the first profile it cannot take.
        var needs = new[] { (0, 0, 0), (2000, 1000, 1500), (4000, 2000, 2500), (8000, 4000, 3000) };
        foreach (var (r, v, p) in needs)
            table.profiles!.Add(new Profile { nameId = $"{r}", modules = { new NotingModule { tag = $"{r}" } }, hardwareParams = new ProfileHardwareParams { ram = r, vRam = v, processorFrequency = p } });
        NotingModule.Applied.Clear();

        var chosen = table.ApplyProfileByHardware(new ProfileHardwareParams { ram = ram, vRam = vRam, processorFrequency = mhz });

        Assert.Same(table.profiles![expected], chosen);
        // The name and the tag are both built from the memory figure, so this shows that the
        // chosen profile alone was applied and that those passed on the way up were not.
        Assert.Equal(new[] { chosen!.nameId }, NotingModule.Applied);
        // Without hardware figures nothing is chosen, even though the table has profiles.
        Assert.Null(table.ApplyProfileByHardware(null));
    }

    [Fact]
    public void A_table_with_one_profile_always_yields_it_by_hardware_and_an_empty_one_yields_none()
    {
        var table = TableWith();
        Assert.Null(table.ApplyProfileByHardware(new ProfileHardwareParams()));
        // The profile asks for 1 << 30 (1,073,741,824) in each measure and the device below offers
        // zero. It is still returned, because the first profile is the fallback and its needs are
        // not tested.
        table.profiles!.Add(new Profile { hardwareParams = new ProfileHardwareParams { ram = 1 << 30, vRam = 1 << 30, processorFrequency = 1 << 30 } });
        Assert.Same(table.profiles[0], table.ApplyProfileByHardware(new ProfileHardwareParams()));
    }

    /// <summary>
    /// The result is 1 only if all three measures are greater and -1 only if all three are smaller;
    /// any mixture or tie gives 0. So 0 does not mean equal: (3, 1, 1) against (2, 2, 2) has signs
    /// +, -, -, whose product is +, yet the answer must be 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 1)]
    [InlineData(1, 1, 1, -1)]
    [InlineData(3, 1, 1, 0)]   // the product of signs would call this greater
    [InlineData(3, 3, 2, 0)]
    [InlineData(2, 3, 3, 0)]
    public void Hardware_compares_each_measure_in_the_same_direction(int ram, int vRam, int mhz, int expected)
    {
        var reference = new ProfileHardwareParams { ram = 2, vRam = 2, processorFrequency = 2 };
        Assert.Equal(expected, new ProfileHardwareParams { ram = ram, vRam = vRam, processorFrequency = mhz }.CompareTo(reference));
        // Null, or an object of another type, sorts below any hardware instead of throwing.
        Assert.Equal(1, reference.CompareTo(null));
        Assert.Equal(1, reference.CompareTo("not hardware"));
    }

    [Theory]
    [InlineData(1920, 1080, 0.75f, 1440, 810)]
    [InlineData(1280, 1081, 0.5f, 640, 540)] // 540.5 rounds to even
    [InlineData(1280, 1083, 0.5f, 640, 542)] // 541.5 rounds to even
    [InlineData(1280, 720, 1f, 1280, 720)]
    public void Screen_module_scales_the_start_up_resolution_and_sets_the_render_scale(int w, int h, float scale, int expectedW, int expectedH)
    {
        Assert.Equal(expectedW, ScreenModule.Scaled(w, scale));
        Assert.Equal(expectedH, ScreenModule.Scaled(h, scale));

        // The screen size is set in the configure callback so that it is in place when the manager
        // records initialResolution. The module scales from that recorded size, so a size set
        // later would not reach the expected numbers.
        using var rig = new PerformanceRig(profiles: 1, configure: _ =>
        {
            EngineContext.Current.Input.ScreenWidth = w;
            EngineContext.Current.Input.ScreenHeight = h;
        });
        Assert.Equal(new Resolution(w, h, 60), rig.Manager.initialResolution);
        new ScreenModule { renderScale = scale }.Apply();
        var screen = rig.Host.Context.Rendering.Screen;
        Assert.Equal((expectedW, expectedH), (screen.RequestedWidth, screen.RequestedHeight));
        // The render scale is worked out again from the rounded sizes and the larger ratio wins,
        // so it can differ from the authored one. For 1280 x 1083 at 0.5 the ratios are 640/1280 =
        // 0.5 and 542/1083 = 0.50046, which gives about 0.5005.
        Assert.Equal(Math.Max(expectedW / (float)w, expectedH / (float)h), QualitySettings.renderScale, 4);
    }

    [Fact]
    public void Screen_module_does_nothing_without_a_performance_manager()
    {
        // A bare host has no manager and so no start-up resolution to scale from. The module must
        // then leave both the render scale and the requested size at their initial values.
        using var host = new HeadlessHost();
        new ScreenModule { renderScale = 0.5f }.Apply();
        Assert.Equal(1f, QualitySettings.renderScale);
        Assert.Equal(0, host.Context.Rendering.Screen.RequestedWidth);
    }

    /// <summary>
    /// With anti-aliasing off the count is 1 whatever the filter says; with it on, the count is the
    /// number in the filter's name.
    /// </summary>
    [Theory]
    [InlineData(false, AAModule.AAFilter.x8, 1)]
    [InlineData(false, AAModule.AAFilter.x2, 1)]
    [InlineData(true, AAModule.AAFilter.x2, 2)]
    [InlineData(true, AAModule.AAFilter.x8, 8)]
    public void Anti_aliasing_module_sets_the_sample_count(bool enabled, AAModule.AAFilter filter, int samples)
    {
        using var host = new HeadlessHost();
        // Starts from 4, which no case expects, so a module that wrote nothing would fail every
        // row.
        QualitySettings.antiAliasing = 4;
        new AAModule { antialiasingEnabled = enabled, aaFilter = filter }.Apply();
        Assert.Equal(samples, QualitySettings.antiAliasing);
    }

    [Fact]
    public void Fog_module_sets_distances_for_linear_fog_and_the_density_otherwise()
    {
        using var host = new HeadlessHost();
        // Seeds each value with something recognisable, so that the checks can tell a value left
        // alone from one written. Linear fog writes 30 and 300 but leaves the density at 0.5.
        RenderSettings.fogStartDistance = 1; RenderSettings.fogEndDistance = 2; RenderSettings.fogDensity = 0.5f;
        new FogModule { fogEnabled = true, fogMode = FogMode.Linear, fogStartDistance = 30, fogEndDistance = 300, fogDensity = 0.1f }.Apply();
        Assert.True(RenderSettings.fog);
        Assert.Equal((30f, 300f, 0.5f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));

        // Turning fog off does not cut the rest short: mode and density are still written. The
        // distances 5 and 6 are ignored because the mode is not linear, so 30 and 300 remain from
        // the first module.
        new FogModule { fogEnabled = false, fogMode = FogMode.ExponentialSquared, fogStartDistance = 5, fogEndDistance = 6, fogDensity = 0.02f }.Apply();
        Assert.False(RenderSettings.fog);
        Assert.Equal(FogMode.ExponentialSquared, RenderSettings.fogMode);
        Assert.Equal((30f, 300f, 0.02f), (RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fogDensity));
    }

    [Fact]
    public void Shadow_texture_shader_geometry_and_particle_modules_set_their_engine_values()
    {
        using var host = new HeadlessHost();
        new ShadowModule { shadows = ShadowQuality.HardOnly, shadowmaskMode = ShadowmaskMode.DistanceShadowmask, shadowResolution = ShadowResolution.VeryHigh, shadowDistance = 80 }.Apply();
        new TextureModule { textureQuality = TextureModule.TextureQuality.QuarterRes, anisotropicSetup = AnisotropicFiltering.ForceEnable }.Apply();
        new ShaderModule { shaderLOD = (int)GraphicQualitySetting.ShaderLOD.NO_SPECULAR }.Apply();
        new GeometryModule { lodBias = 0.7f }.Apply();
        new ParticleModule { particleBudget = 0.4f }.Apply();

        var q = host.Context.Rendering.Quality;
        Assert.Equal((ShadowQuality.HardOnly, ShadowmaskMode.DistanceShadowmask, ShadowResolution.VeryHigh, 80f), (q.Shadows, q.ShadowmaskMode, q.ShadowResolution, q.ShadowDistance));
        // The map size is not authored in the module; it follows from the VeryHigh resolution set
        // above.
        Assert.Equal(4096, q.ShadowMapSize);
        // The texture limit counts halvings: QuarterRes halves the size twice and so arrives as 2.
        Assert.Equal((2, AnisotropicFiltering.ForceEnable), (q.MasterTextureLimit, q.AnisotropicFiltering));
        Assert.Equal(150, q.MaximumShaderLOD);
        Assert.Equal(0.7f, q.LodBias);
        Assert.Equal(0.4f, q.ParticleBudget);
    }

    /// <summary>
    /// Division drops the remainder, so one byte short of 1024 * 1024 is still 0. The value -1,
    /// which the memory calls return when they have no answer, passes through as -1 instead of
    /// dividing to 0. The last row is 4,294,967,296 bytes, too large for an int, so the division
    /// has to be done in long.
    /// </summary>
    [Theory]
    [InlineData(1048575L, 0)]
    [InlineData(1048576L, 1)]
    [InlineData(-1L, -1)]
    [InlineData(4L << 30, 4096)]
    public void Bytes_become_whole_mebibytes(long bytes, int mb) => Assert.Equal(mb, AndroidMemoryManagerAPI.ToMb(bytes));

    [Fact]
    public void Serialisable_types_resolve_by_name_and_compare_with_types()
    {
        var known = new SerializableType { typeFullName = typeof(FogModule).FullName };
        // Called by hand because nothing is deserialised here; this call turns the stored name
        // into a type. A name that matches no type leaves type null and does not throw.
        known.OnAfterDeserialize();
        var gone = new SerializableType { typeFullName = "Zorq.Game.NoSuchModule" };
        gone.OnAfterDeserialize();

        Assert.Equal(typeof(FogModule), known.type);
        Assert.True(known.Equals(typeof(FogModule)));
        Assert.False(known.Equals(typeof(AAModule)));
        // Equality is defined against a Type, not against another wrapper, so two wrappers of the
        // same type are not equal. The hash code is that of the wrapped type, in step with that
        // rule.
        Assert.False(known.Equals(new SerializableType(typeof(FogModule))));
        Assert.Equal(typeof(FogModule).GetHashCode(), known.GetHashCode());
        Assert.Null(gone.type);
        Assert.True(new List<SerializableType> { known }.Contains(typeof(FogModule)));
    }

    [Fact]
    public void The_set_up_tool_drops_vanished_kinds_and_lists_each_module_class_once()
    {
        // Starting from null shows that Init creates the list itself. New entries come in
        // unselected, so a newly found module class has no effect until someone ticks it.
        var setup = new ModuleSetup { fullModuleConfiguration = null };
        setup.Init();
        var first = setup.fullModuleConfiguration!.Select(c => c.moduleType.type).ToList();
        Assert.Contains(typeof(ScreenModule), first);
        Assert.Contains(typeof(ParticleModule), first);
        Assert.All(setup.fullModuleConfiguration!, c => Assert.False(c.selected));

        // An entry without a type plays the part of a kind that no longer exists. Put in front, it
        // shifts the others by one, so the entry ticked next at index 1 is the one that was first.
        // After the refresh it must be back at index 0 with its tick, as profiles depend on the
        // order.
        setup.fullModuleConfiguration!.Insert(0, new ModuleSetup.ModuleConf { moduleType = new SerializableType() });
        setup.fullModuleConfiguration[1].selected = true;
        setup.GetModuleTypeList();
        Assert.Equal(first, setup.fullModuleConfiguration.Select(c => c.moduleType.type));
        Assert.True(setup.fullModuleConfiguration[0].selected);
        Assert.True(setup.fullModuleConfiguration.Contains(typeof(FogModule)));
    }

    /// <summary>
    /// The third row is well-formed JSON but has no module set-up, and it is refused as firmly as
    /// broken text. The caller gets null and an error in the log, not a half-filled table.
    /// </summary>
    [Theory]
    [InlineData("", "is missing or empty")]
    [InlineData("{ not json", "could not be read")]
    [InlineData("{\"profiles\": []}", "could not be read")]
    public void An_unreadable_table_is_refused_with_an_error(string json, string message)
    {
        using var host = new HeadlessHost();
        Assert.Null(PerformanceTable.FromJson(json, "test.json"));
        Assert.True(host.Log.Contains(message, LogLevel.Error));
    }

    [Fact]
    public void A_module_that_cannot_be_read_is_left_out_and_named_in_the_log()
    {
        using var host = new HeadlessHost();
        // Each slot fails or succeeds in its own way: slot 0 has a fog mode that does not exist,
        // slot 1 belongs to a type that cannot be found, and slot 2 is good. The profile gives no
        // frame rates, so the defaults 30 and 40 are expected.
        const string json = """
        {
          "moduleSetup": [
            {"moduleType": "Zorq.Game.FogModule", "selected": true},
            {"moduleType": "Zorq.Game.Vanished", "selected": true},
            {"moduleType": "Zorq.Game.AAModule", "selected": true}
          ],
          "profiles": [
            {"nameId": "only", "modules": [ {"fogEnabled": true, "fogMode": "Fuzzy"}, {}, {"antialiasingEnabled": true, "aaFilter": "x4"} ]}
          ]
        }
        """;
        var table = PerformanceTable.FromJson(json, "test.json")!;
        var profile = table.profiles![0];
        Assert.Equal((30, 40), (profile.minFPS, profile.maxFPS));
        // Unreadable modules stay in the list as null instead of being removed. Removing them
        // would move the anti-aliasing module from index 2 to 0, where it would meet the fog
        // entry.
        Assert.Null(profile.modules[0]);
        Assert.Null(profile.modules[1]);
        Assert.IsType<AAModule>(profile.modules[2]);
        Assert.True(host.Log.Contains("module 0 (FogModule) of profile \"only\" could not be read", LogLevel.Error));
        Assert.True(host.Log.Contains("\"Zorq.Game.Vanished\" is not a profile module", LogLevel.Error));

        table.ApplyProfile(profile); // what could be read is applied; the rest is skipped
        Assert.Equal(4, QualitySettings.antiAliasing);
    }

    [Fact]
    public void The_shipped_table_has_desktop_profiles_cheapest_first_with_every_module_readable()
    {
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var table = PerformanceTable.FromJson(Resources.LoadText(PerformanceTable.TextAsset))!;
        // Reading reports a bad module in the log and carries on, so a non-null table alone would
        // not prove that the shipped text is sound.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        // The order is part of the contract, because choosing by hardware climbs this list from
        // its first entry.
        Assert.Equal(new[] { "low", "medium", "high" }, table.profiles!.Select(p => p.nameId));
        var setup = table.moduleSetup.fullModuleConfiguration!;
        Assert.All(setup, c => Assert.True(c.selected && c.moduleType.type != null));
        foreach (var p in table.profiles!)
        {
            Assert.Equal(setup.Count, p.modules.Count);
            // IsType accepts the exact class only, so each module must be of the very type its
            // set-up entry names, at the same index.
            for (int i = 0; i < setup.Count; i++) Assert.IsType(setup[i].moduleType.type!, p.modules[i]);
            Assert.True(p.minFPS < p.maxFPS, p.nameId);
        }
        float Scale(Profile p) => table.GetProfileModule<ScreenModule>(p)!.renderScale;
        float Budget(Profile p) => table.GetProfileModule<ParticleModule>(p)!.particleBudget;
        Assert.True(Scale(table.profiles[0]) < Scale(table.profiles[1]) && Scale(table.profiles[1]) < Scale(table.profiles[2]));
        Assert.True(Budget(table.profiles[0]) < Budget(table.profiles[2]));
        Assert.Equal(ShadowQuality.Disable, table.GetProfileModule<ShadowModule>(table.profiles[0])!.shadows);
        Assert.Equal(ShadowQuality.All, table.GetProfileModule<ShadowModule>(table.profiles[2])!.shadows);
        // the band of each profile overlaps the next one's, so a step up is not undone by the same frame rate
        for (int i = 0; i + 1 < table.profiles.Count; i++) Assert.True(table.profiles[i].maxFPS >= table.profiles[i + 1].minFPS);
    }

    /// <summary>
    /// The LUT keyword needs the module, its flag and a texture; the vignette keyword needs only
    /// the module and its flag. The values are written when at least one keyword ends up on. In the
    /// third row the texture is missing, so LUT stays off, yet the vignette is on and the values
    /// are set.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, bool> LutCases => new()
    {
        // module present, LUT flag, vignette flag, texture set -> ZORQ_LUT, ZORQ_VIG, values set
        { true, true, true, true, true, true, true },
        { true, true, false, false, false, false, false },
        { true, true, true, false, false, true, true },
        { true, false, true, true, false, true, true },
        { false, true, true, true, false, false, false },
    };

    [Theory]
    [MemberData(nameof(LutCases))]
    public void Colour_grading_follows_the_current_profiles_post_processing_module(bool withModule, bool lut, bool vignette, bool texture, bool lutOn, bool vigOn, bool values)
    {
        var table = PerformanceRig.Table(1);
        if (withModule)
        {
            // The entry and its module are appended together so that they share an index. This has
            // to happen before the rig is built around the table.
            table.moduleSetup.fullModuleConfiguration!.Add(new ModuleSetup.ModuleConf { moduleType = new SerializableType(typeof(PostProcessModule)), selected = true });
            table.profiles![0].modules.Add(new PostProcessModule { ZORQ_LUT_Enabled = lut, ZORQ_Vignette_Enabled = vignette });
        }
        using var rig = new PerformanceRig(table: table);
        // Both keywords start switched on, so an expected "off" proves that the component turned
        // them off.
        ShaderGlobals.EnableKeyword(PostProcessModule.LutKeyword);
        ShaderGlobals.EnableKeyword(PostProcessModule.VignetteKeyword);
        var grading = new GameObject("grading").AddComponent<ZORQ_LUT>();
        if (texture) grading.lutTexture = new Texture2D(16, 16);
        rig.Host.Step(); // the first frame refreshes it

        Assert.Equal(lutOn, ShaderGlobals.IsKeywordEnabled(PostProcessModule.LutKeyword));
        Assert.Equal(vigOn, ShaderGlobals.IsKeywordEnabled(PostProcessModule.VignetteKeyword));
        Assert.Equal(values ? 15f : 0f, ShaderGlobals.GetGlobalFloat(ZORQ_LUT.VignetteIntensityProperty));
        Assert.Equal(lutOn ? grading.lutTexture : null, ShaderGlobals.GetGlobalTexture(ZORQ_LUT.LutTextureProperty));
    }

    [Fact]
    public void Post_processing_module_switches_grading_off_itself_only_when_no_grading_component_is_active()
    {
        using var host = new HeadlessHost();
        var module = new PostProcessModule { ZORQ_LUT_Enabled = true, ZORQ_Vignette_Enabled = true };
        var grading = new GameObject("grading").AddComponent<ZORQ_LUT>();
        ShaderGlobals.EnableKeyword(PostProcessModule.LutKeyword);
        ShaderGlobals.EnableKeyword(PostProcessModule.VignetteKeyword);

        // Both module flags are true throughout, so the outcome turns only on whether a grading
        // component is active. While one is, Apply leaves the keywords alone; once it is disabled,
        // both are off after Apply in spite of the flags.
        module.Apply();
        Assert.True(ShaderGlobals.IsKeywordEnabled(PostProcessModule.LutKeyword)); // the component decides

        grading.Enabled = false;
        module.Apply();
        Assert.False(ShaderGlobals.IsKeywordEnabled(PostProcessModule.LutKeyword));
        Assert.False(ShaderGlobals.IsKeywordEnabled(PostProcessModule.VignetteKeyword));
    }

    [Fact]
    public void Colour_grading_without_a_performance_manager_touches_no_keyword()
    {
        // No manager means no current profile to follow, so the keyword keeps its earlier state.
        // That differs from a manager whose profile lacks the module, where the keywords are
        // switched off.
        using var host = new HeadlessHost();
        ShaderGlobals.EnableKeyword(PostProcessModule.LutKeyword);
        new GameObject("grading").AddComponent<ZORQ_LUT>();
        host.Step();
        Assert.True(ShaderGlobals.IsKeywordEnabled(PostProcessModule.LutKeyword));
    }

    [Fact]
    public void The_sequencer_module_of_the_current_profile_is_read_through_the_manager()
    {
        // The rig's two profiles differ in sequencesEnabled: off in profile 0, on in profile 1.
        // The module is looked up again on each call, so the answer changes as soon as the profile
        // does.
        using var rig = new PerformanceRig(profiles: 2);
        Assert.False(rig.Manager.GetModule<ZorqSequencerModule>()!.sequencesEnabled);
        rig.Manager.SetProfile(1);
        Assert.True(rig.Manager.GetModule<ZorqSequencerModule>()!.sequencesEnabled);
        Assert.Null(rig.Manager.GetModule<AAModule>()); // authored but not selected
    }

    [Fact]
    public void Device_tier_is_the_best_tier_whose_minimums_the_device_meets()
    {
        using var host = new HeadlessHost();
        var device = host.Context.App.Device;
        // This device meets every minimum of "mid" but fails "top" on system memory alone, 6000
        // against 8000.
        device.SystemMemorySize = 6000; device.GraphicsMemorySize = 2000; device.ProcessorFrequency = 2500;
        var tiers = new GameObject("tiers").AddComponent<GraphicQualitySetting>();
        tiers.Settings = new QualitySettingsTier?[]
        {
            new() { name = "low" },
            new() { name = "mid", minimumSystemMemory = 4000, minimumgraphicsMemoriSize = 1000, minimumprocessorFrecuency = 2000 },
            new() { name = "top", minimumSystemMemory = 8000, minimumgraphicsMemoriSize = 1000, minimumprocessorFrecuency = 2000 },
        };
        tiers.Init();
        Assert.Equal("mid", tiers.currentGraphicSettings!.name);
        // The reported quality comes from the tier's index, not its name: index 0 is ultra_low and
        // index 1 is low, so the tier called "mid" is reported as low. An index such as 5 becomes
        // unknown.
        Assert.Equal(GraphicQualitySetting.GraphicsQuality.low, GraphicQualitySetting.graphicsQuality);

        device.GraphicsMemorySize = 0; // unknown graphics memory: only the first tier fits, and it is reported as such
        tiers.Init();
        Assert.Equal("low", tiers.currentGraphicSettings!.name);
        Assert.Equal(GraphicQualitySetting.GraphicsQuality.ultra_low, GraphicQualitySetting.graphicsQuality);
        tiers.SetTierForAnalytics(5);
        Assert.Equal(GraphicQualitySetting.GraphicsQuality.unknown, GraphicQualitySetting.graphicsQuality);
    }

    /// <summary>
    /// Two calls throw and two answer, so a single watcher shows that a failing call is replaced by
    /// its neutral value while the others still work.
    /// </summary>
    private sealed class FailingWatcher : IMemoryWatcher
    {
        public long GetTotalMemory() => throw new InvalidOperationException("watcher gone");
        public long GetAvailableMemory() => 2L << 30;
        public long GetLowMemoryThreshold() => 1L << 29;
        public bool GetLowMemory() => throw new InvalidOperationException("watcher gone");
    }

    [Fact]
    public void The_memory_watcher_answers_neutral_values_without_a_watcher_and_when_a_call_fails()
    {
        using var host = new HeadlessHost();
        // With no watcher set, the total is -1 and low memory is false, so a caller does not act
        // on a shortage nobody measured. Asking is enough to mark the class as initialized.
        Assert.Equal(-1L, AndroidMemoryManagerAPI.GetTotalMemory());
        Assert.False(AndroidMemoryManagerAPI.GetLowMemory());
        Assert.True(AndroidMemoryManagerAPI.initialized);

        AndroidMemoryManagerAPI.UseWatcher(new FailingWatcher());
        Assert.Equal(-1L, AndroidMemoryManagerAPI.GetTotalMemory());
        Assert.False(AndroidMemoryManagerAPI.GetLowMemory());
        // 2L << 30 is 2,147,483,648 bytes, which is 2048 MiB. The figure comes through although
        // other calls on the same watcher have just failed.
        Assert.Equal(2048, AndroidMemoryManagerAPI.ToMb(AndroidMemoryManagerAPI.GetAvailableMemory()));
        Assert.True(host.Log.Contains("com.zorq.memorymanagermodule.MemoryWatcher.GetTotalMemory failed: watcher gone", LogLevel.Error));
    }
}
