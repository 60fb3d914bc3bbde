/*
 * Drives the sound manager through its calls and checks its catalogue of records, the load states
 * and the three audio channels. A test builds a SoundScene, writes the bundles it needs into the
 * data directory, registers records and then asks for a load or a play. An uncached load is still
 * running when the call returns, so the test steps frames with FramesUntil until a record's isInit
 * or clip, or a channel, shows the outcome, and only then asserts. Where loading is not the
 * subject, a clip is put into the record by hand. The scene is disposed at the end of the test and
 * takes its Lua state with it.
 */
using Vantrel.Audio;
using Vantrel.Engine.Audio;
using Vantrel.Engine.Storage;
using Vantrel.Resources;
using static Vantrel.Audio.SoundInfoBase.SoundState;

namespace Vantrel.Tests.Audio;

/// <summary>The sound manager over real sound bundles in a data directory, played on the silent device.</summary>
public sealed class SoundManagerTests
{
    [Fact]
    public void It_starts_with_three_channels_music_streamed_and_looping_only_when_played()
    {
        using var s = new SoundScene();
        var channels = s.sound.sceneObject.GetComponents<AudioSource>();
        Assert.Equal(3, channels.Length);
        // The comparison is by order too: the sources sit on the manager's object as music,
        // interface, effects.
        Assert.Equal([s.sound.BGaudio!, s.sound.UIaudio!, s.sound.Eaudio!], channels);
        Assert.True(s.sound.BGaudio!.streaming);
        Assert.Equal(1f, s.sound.BGaudio.volume);
        Assert.Equal(1f, s.sound.effectVolume);
    }

    [Fact]
    public void The_catalogue_is_keyed_by_the_lower_cased_name_and_Add_hands_back_the_stored_record()
    {
        using var s = new SoundScene();
        var first = s.Register("Sound/Click", 3);
        Assert.Equal("sound/click", first.soundName);
        Assert.Empty(first.currPlay);
        Assert.Equal(NotLoad, first.isInit);
        // Get lower-cases the name it is asked for, so any casing finds the record stored under
        // "sound/click".
        Assert.Same(first, s.sound.Get("SOUND/click"));

        // Same name once lower-cased, but group 7. Add must leave the catalogue alone and point
        // the ref argument at the record already there, so group 7 gets no entry.
        var second = new SoundInfoBase("sound/CLICK", 7);
        var given = second;
        s.sound.Add(ref given);
        Assert.Same(first, given);
        SoundInfoBase none = null!;
        // A null record is accepted and adds nothing; the check on group 0 below passes whether
        // that group is absent or merely empty.
        s.sound.Add(ref none);
        Assert.Equal([first], s.sound.groups[3]);
        Assert.False(s.sound.groups.ContainsKey(7));
        Assert.False(s.sound.groups.ContainsKey(0) && s.sound.groups[0].Count > 0);

        // A name a script wrote with capitals after making the record is stored so, and never found.
        var shouted = new SoundInfoBase("sound/boom", 0) { soundName = "Sound/Boom" };
        s.sound.Add(ref shouted);
        // Get looks for "sound/boom" while the key is "Sound/Boom", so it misses; indexing the
        // dictionary directly shows the record is stored all the same.
        Assert.Null(s.sound.Get("Sound/Boom"));
        Assert.Same(shouted, s.sound.sounds["Sound/Boom"]);
        // A null name answers null and does not throw.
        Assert.Null(s.sound.Get(null));
    }

    [Fact]
    public void A_load_goes_from_loading_to_ready_and_runs_its_continuations_once()
    {
        using var s = new SoundScene();
        s.Sound("sound/click");
        // This record is not passed to Add first: Load puts it into the catalogue itself, as the
        // Get below shows.
        var info = new SoundInfoBase("sound/click", 0);
        int done = 0;
        s.sound.Load(info, () => done++);
        Assert.Equal(Loading, info.isInit);
        Assert.Same(info, s.sound.Get("sound/click"));
        s.FramesUntil(() => info.isInit == Ready);
        Assert.Equal(1, done);
        Assert.Equal("click", info.clip!.name);
        // The continuations are dropped once run, so the second load below cannot run the first
        // one again.
        Assert.Null(info.FinishCallBack);

        // Cached now: a second load answers before it returns.
        s.sound.Load(info, () => done++);
        // No frame has passed since the call, so a count of 2 means the continuation ran inside
        // Load.
        Assert.Equal((Ready, 2), (info.isInit, done));
    }

    [Fact]
    public void A_failed_load_is_ready_without_a_clip_logs_the_failure_and_the_next_play_loads_again()
    {
        using var s = new SoundScene();
        var info = s.Register("sound/missing");
        int done = 0;
        // No bundle exists under this name. The continuation must run even so, because Ready means
        // that the load is over, not that a clip is there.
        s.sound.Load(info, () => done++);
        s.FramesUntil(() => info.isInit == Ready);
        Assert.Equal(1, done);
        Assert.Null(info.clip);
        Assert.Contains("[error] " + SoundScene.Failed("sound/missing"), s.log);

        // The file turns up; the next play asks for it again and plays it.
        s.Sound("sound/missing");
        s.sound.PlayUISound("sound/missing");
        // Wait on the clip, not on isInit: the failed load had already left isInit at Ready.
        s.FramesUntil(() => info.clip != null);
        Assert.Same(info.clip, s.sound.UIaudio!.clip);
        Assert.True(s.sound.UIaudio.isPlaying);
    }

    [Fact]
    public void Music_loads_on_first_play_loops_and_restarts_when_played_again()
    {
        using var s = new SoundScene();
        s.Sound("sound/theme", seconds: 2);
        var info = s.Register("sound/theme");
        // A name missing from the catalogue is passed over without an exception.
        s.sound.PlayBacksound("sound/unknown");
        s.sound.PlayBacksound("Sound/Theme");
        s.sound.PlayBacksound("Sound/Theme"); // while it loads: waits, and plays once it is there
        Assert.Equal(Loading, info.isInit);
        var music = s.sound.BGaudio!;
        s.FramesUntil(() => music.isPlaying);
        Assert.Same(info.clip, music.clip);
        Assert.True(music.loop);

        // The clip lasts 2 seconds, so after 2.5 a looping source has wrapped once and stands near
        // 0.5; the range leaves room for the step size.
        s.scene.Pass(2.5);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time, 0.25f, 1f);
        // Asking for the music already playing starts it from the beginning, it does not let it
        // run on.
        s.sound.PlayBacksound("sound/theme");
        Assert.Equal(0f, music.time);

        s.sound.PauseBack();
        Assert.True(music.isPaused);
        s.sound.UnPauseBack();
        Assert.True(music.isPlaying);
        s.sound.StopBack();
        Assert.Null(music.clip);
        Assert.False(music.isPlaying);
        // With the clip gone, a pause followed by an unpause must not start the channel again.
        s.sound.PauseBack();
        s.sound.UnPauseBack();
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void Effects_overlap_are_lost_while_loading_and_the_switch_silences_effects_but_not_music()
    {
        using var s = new SoundScene();
        s.Sound("sound/boom");
        s.Sound("sound/theme");
        var boom = s.Register("sound/boom");
        s.Register("sound/theme");
        var effects = s.sound.Eaudio!;

        s.sound.PlaySoundEffect("sound/boom");
        Assert.Equal(Loading, boom.isInit);
        s.sound.PlaySoundEffect("sound/boom"); // dropped: only the first request plays after the load
        s.FramesUntil(() => boom.isInit == Ready);
        Assert.Equal(1, effects.oneShotCount);
        // The clip is loaded now, so the play takes effect at once. The first one-shot lasts a
        // second and game time stands still, so both count: 2 means they overlap.
        s.sound.PlaySoundEffect("sound/boom", 2f);
        Assert.Equal(2, effects.oneShotCount);
        s.sound.PlaySoundEffect("nothing/here");
        Assert.Equal(2, effects.oneShotCount);

        // This one switch covers effects and interface sounds alike, while the music query still
        // answers true.
        Preferences.SetInt(SoundManager.SoundEffectKey, 0);
        Assert.False(s.sound.CanPlaySoundEffect());
        Assert.True(s.sound.CanPlayBackSound());
        // Stop brings the one-shot count to 0, so a count of 0 after the next plays proves that
        // neither started.
        effects.Stop();
        s.sound.PlaySoundEffect("sound/boom");
        s.sound.PlayUISound("sound/boom");
        Assert.Equal(0, effects.oneShotCount);
        Assert.False(s.sound.UIaudio!.isPlaying);
        s.sound.PlayBacksound("sound/theme");
        s.FramesUntil(() => s.sound.BGaudio!.isPlaying);

        // The music switch is for the scripts to read; anything but 1 is off.
        Preferences.SetInt(SoundManager.BackSoundKey, 2);
        Assert.False(s.sound.CanPlayBackSound());
    }

    [Fact]
    public void An_interface_sound_asked_for_while_loading_waits_and_a_new_one_cuts_off_the_last()
    {
        using var s = new SoundScene();
        s.Sound("sound/click");
        s.Sound("sound/open");
        var click = s.Register("sound/click");
        var open = s.Register("sound/open");
        var ui = s.sound.UIaudio!;
        // Starts the load with an empty continuation, so that the play below meets a record in the
        // Loading state.
        s.sound.Load(click, () => { });
        s.sound.PlayUISound("sound/click");
        Assert.Null(ui.clip);
        s.FramesUntil(() => ui.isPlaying);
        Assert.Same(click.clip, ui.clip);

        // Loaded beforehand, so the switch from click to open happens within the PlayUISound call,
        // with no frame between.
        s.sound.Load(open, () => { });
        s.FramesUntil(() => open.isInit == Ready);
        s.sound.PlayUISound("sound/open");
        Assert.Same(open.clip, ui.clip);
        Assert.True(ui.isPlaying);
        // Interface sounds play as the channel's own clip, not as one-shots; that is why a new one
        // replaces the last where effects would overlap.
        Assert.Equal(0, ui.oneShotCount);
        s.sound.StopUISound();
        Assert.Null(ui.clip);
        Assert.False(ui.isPlaying);
    }

    // The volume argument divides the effect volume; nothing reaches exactly 0 through the setter, and a
    // volume of 0 or less plays silently instead of at an unbounded gain.
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 2f, 0.25f)]
    [InlineData(0.5f, 0.25f, 2f)]
    [InlineData(0f, 1f, 0.00001f)]
    [InlineData(-3f, 1f, 0.00001f)]
    [InlineData(float.NaN, 1f, 0.00001f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, -1f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    public void Interface_sounds_play_at_the_effect_volume_over_the_given_one(float effect, float volume, float expected)
    {
        // The clip and the Ready state are set by hand, so the play needs no frames. Traced:
        // effect 0.5 over volume 0.25 gives 2, so a gain above 1 is allowed; effect -3 is first
        // raised to 0.00001, and over 1 stays there.
        using var s = new SoundScene();
        var info = s.Register("sound/click");
        info.clip = AudioClip.FromBytes(Vantrel.Tests.Engine.Assets.AssetFiles.Wav(1, 8000, 800), "click");
        info.isInit = Ready;
        s.sound.SetEffectVolume(effect);
        s.sound.PlayUISound("sound/click", volume);
        // Six decimals are enough to tell the floor of 0.00001 from a true 0.
        Assert.Equal(expected, s.sound.UIaudio!.volume, 6);
        Assert.True(s.sound.UIaudio.isPlaying);
    }

    [Fact]
    public void Music_volume_is_held_above_zero()
    {
        using var s = new SoundScene();
        s.sound.SetBGVolume(0.25f);
        Assert.Equal(0.25f, s.sound.BGaudio!.volume);
        s.sound.SetBGVolume(0f);
        Assert.Equal(SoundManager.MinVolume, s.sound.BGaudio.volume);
        // NaN compares false with every number, so a plain "less than the minimum" test would let
        // it through; it must end at the floor as 0 does.
        s.sound.SetBGVolume(float.NaN);
        Assert.Equal(SoundManager.MinVolume, s.sound.BGaudio.volume);
    }

    [Fact]
    public void A_group_counts_every_member_loads_those_without_a_clip_and_each_clip_lands_in_its_own_record()
    {
        using var s = new SoundScene();
        // Different sizes, so the answers need not come in the order asked.
        s.Sound("sound/a", seconds: 3);
        s.Sound("sound/b", seconds: 0.1);
        var a = s.Register("sound/a", 5);
        var b = s.Register("sound/b", 5);
        var c = s.Register("sound/c", 5);
        s.Register("sound/other", 6);
        // c gets a clip up front, so it counts towards the total but has nothing to load.
        c.clip = AudioClip.FromBytes(Vantrel.Tests.Engine.Assets.AssetFiles.Wav(1, 8000, 80), "c");
        // A group nobody registered leaves both counters at 0.
        s.sound.LoadSoundByGroup(9);
        Assert.Equal((0f, 0f), (s.sound.totalLoad, s.sound.curLoad));

        s.sound.LoadSoundByGroup(5);
        Assert.Equal(3f, s.sound.totalLoad);
        // Two answers are expected for a total of 3: a and b load, c does not.
        s.FramesUntil(() => s.sound.curLoad == 2);
        // The clip names show that each answer went to the record that asked for it, whichever
        // load ended first.
        Assert.Equal(("a", "b"), (a.clip!.name, b.clip!.name));
        Assert.Equal((Ready, Ready), (a.isInit, b.isInit));
        Assert.Equal(3f, s.sound.totalLoad);
        // CheckFinish puts both counters back to 0, here from 2 of 3.
        s.sound.CheckFinish();
        Assert.Equal((0f, 0f), (s.sound.totalLoad, s.sound.curLoad));
    }

    [Fact]
    public void DisposeAll_forgets_every_sound_and_gives_its_clip_back()
    {
        using var s = new SoundScene();
        s.Sound("sound/click");
        var info = s.Register("sound/click", 2);
        // The table by id is filled by hand, so that DisposeAll has an entry there to clear.
        s.sound.soundsById[1] = info;
        s.sound.Load(info, () => { });
        s.FramesUntil(() => info.isInit == Ready);
        // Reads the reference count of the cached clip, or 0 when the cache has no entry for it.
        int Refs() => AssetManager.FindCache("sound/click.u3d", "", LoadSource.Auto, typeof(AudioClip))?.refCount ?? 0;
        int before = Refs();
        // More than one reference must be held, so that the entry outlives the release and the
        // count below can be compared.
        Assert.True(before > 1);

        s.sound.DisposeAll();
        Assert.Null(info.clip);
        Assert.Empty(s.sound.sounds);
        Assert.Empty(s.sound.soundsById);
        Assert.Empty(s.sound.groups);
        // Exactly one reference is given back, the one the record held.
        Assert.Equal(before - 1, Refs());
        s.sound.PlayUISound("sound/click");
        Assert.Null(s.sound.UIaudio!.clip);
    }

    [Fact]
    public void Hostile_sound_bundles_cost_an_error_and_the_manager_goes_on()
    {
        using var s = new SoundScene();
        // Not a bundle at all.
        s.scene.DataBundle("sound/garbage.u3d", System.Text.Encoding.UTF8.GetBytes(new string('x', 1024)));
        // A real bundle whose clip claims days of sound.
        var w = new Vantrel.Engine.Assets.BundleWriter("sound/huge.u3d");
        // The L suffix keeps the product in 64 bits: 48000 a second over three days is
        // 12,441,600,000, far beyond an int.
        w.AddAudio("huge", "huge.ogg", Vantrel.Tests.Engine.Audio.AudioBytes.Ogg(2, 48000, 48000L * 3600 * 24 * 3));
        s.scene.DataBundle("sound/huge.u3d", w.ToArray());
        s.Sound("sound/click");
        var garbage = s.Register("sound/garbage");
        var huge = s.Register("sound/huge");
        var click = s.Register("sound/click");

        s.sound.PlaySoundEffect("sound/garbage");
        s.sound.PlaySoundEffect("sound/huge");
        s.FramesUntil(() => garbage.isInit == Ready && huge.isInit == Ready);
        // The load of the huge clip succeeds; it is playing it as an effect, which needs the whole
        // clip decoded, that is refused. Asking again once it is Ready gives no one-shot either.
        s.sound.PlaySoundEffect("sound/huge");
        Assert.Null(garbage.clip);
        Assert.Contains("[error] " + SoundScene.Failed("sound/garbage"), s.log);
        Assert.NotNull(huge.clip);
        Assert.Equal(0, s.sound.Eaudio!.oneShotCount);
        Assert.Contains(s.log, l => l.StartsWith("[error] AudioSource GameManager: sound \"huge\" is too large to decode"));

        // Streamed, the same clip is only as large as what plays now.
        s.sound.PlayBacksound("sound/huge");
        Assert.True(s.sound.BGaudio!.isPlaying);
        // An ordinary sound still loads and plays after the failures, so the count goes from 0 to
        // 1.
        s.sound.PlaySoundEffect("sound/click");
        s.FramesUntil(() => click.isInit == Ready);
        Assert.Equal(1, s.sound.Eaudio.oneShotCount);
    }

    [Fact]
    public void Scripts_register_load_and_play_through_the_binding()
    {
        using var s = new SoundScene();
        var lua = s.Lua();
        s.Sound("sound/horn");
        // The first record is stored as "sound/horn" in group 4. The second has the same name and
        // group 0, so Add returns the first and its group still reads 4. A failing assert in the
        // script raises an error and fails the test.
        lua.DoString("""
            log = {}
            local first = SoundInfoBase.New('Sound/Horn', 4)
            local stored = sm:Add(first)
            assert(rawequal(stored, first) or stored == first)
            local again = sm:Add(SoundInfoBase.New('sound/horn', 0))
            assert(again.grounp == 4, 'Add hands back the stored record')
            sm:Add(SoundInfoBase.New('sound/lost', 0), function() log[#log + 1] = 'added' end, true)
            sm:Load(first, function() log[#log + 1] = 'horn ' .. tostring(first.isInit == SoundInfoBase.SoundState.Ready) end)
            sm:Load(sm:Add(SoundInfoBase.New('sound/lost', 0)), function() log[#log + 1] = 'lost' end)
            sm.effectVolume = 0.5
            """);
        s.FramesUntil(() => s.sound.Get("sound/horn")!.isInit == Ready && s.sound.Get("sound/lost")!.isInit == Ready);
        // Horn's continuation sees its record Ready already, and "lost" is logged although no
        // bundle was written for that sound: a script's continuation runs after a failure too.
        Assert.Equal("added,horn true,lost", (string)lua.DoString("return table.concat(log, ',')")[0]!);
        // The scripts' load tells of a failure as information only.
        Assert.Contains("[info] " + SoundScene.Failed("sound/lost"), s.log);
        Assert.DoesNotContain("[error] " + SoundScene.Failed("sound/lost"), s.log);
        Assert.Equal(0.5f, s.sound.effectVolume);
        lua.DoString("sm:PlaySoundEffect('sound/horn'); sm:PlayUISound('sound/horn', 2); sm:PlayBacksound('sound/horn')");
        Assert.Equal(1, s.sound.Eaudio!.oneShotCount);
        // The volume set by the script, 0.5, over the argument 2 gives 0.25.
        Assert.Equal(0.25f, s.sound.UIaudio!.volume);
        Assert.True(s.sound.BGaudio!.isPlaying);
    }

    [Fact]
    public void A_host_continuation_left_waiting_on_a_script_load_runs_when_that_load_is_over()
    {
        using var s = new SoundScene();
        var lua = s.Lua();
        s.Sound("sound/click");
        lua.DoString("done = 0; info = sm:Add(SoundInfoBase.New('sound/click', 0)); sm:Load(info, function() done = done + 1 end)");
        s.sound.PlayUISound("sound/click"); // while the scripts' load runs: it waits for it
        s.FramesUntil(() => s.sound.UIaudio!.isPlaying);
        // Lua numbers come back as doubles, hence 1.0. The script's continuation ran once, and the
        // host's waiting play did not displace it.
        Assert.Equal(1.0, lua.DoString("return done")[0]);
        Assert.Null(s.sound.Get("sound/click")!.FinishCallBack);
    }
}
