/*
 * Checks how KorvGameProperty maps booleans, doubles, text and ints onto the preference store, and
 * when its static needSave flag makes Save flush. Each test opens a scratch runtime first and only
 * then asks for the instance, so it starts without stored values and with the flag clear. The last
 * test covers KorvGameSettings, a plain record that somebody has to assign before it can be read.
 */
using KorvGameLib;
using Quibbet.Engine;

namespace Quibbet.Game.Tests.Data;

public class PreferenceMappingTests
{
    [Fact]
    public void Booleans_are_stored_as_one_and_zero_and_only_one_reads_true()
    {
        using var t = DataTestRuntime.Scratch();
        var p = KorvGameProperty.Instance;
        p.SetBool("bgm_mute", true, false);
        Assert.Equal(1, p.GetInt("bgm_mute", 0));
        p.SetBool("bgm_mute", false, true);
        // The default of 5 differs from the stored 0, so reading 0 proves that false was written
        // and not just left absent.
        Assert.Equal(0, p.GetInt("bgm_mute", 5));
        // 2 is neither of the two stored forms. It reads false although the default is true,
        // because a default counts only for an absent key.
        p.SetInt("sound_mute", 2, false);
        Assert.False(p.GetBool("sound_mute", true));
        Assert.True(p.GetBool("HasPlayed_Hard", true));   // absent: the default
        Assert.False(p.GetBool("HasPlayed_Fantasy", false));
    }

    [Fact]
    public void Doubles_go_through_single_precision()
    {
        using var t = DataTestRuntime.Scratch();
        var p = KorvGameProperty.Instance;
        p.SetDouble("ratio", 0.1, false);
        Assert.Equal((double)0.1f, p.GetDouble("ratio", 0));
        // 0.1f widened back to double is about 0.1000000015, so the value that comes back is not
        // the double that was passed in.
        Assert.NotEqual(0.1, p.GetDouble("ratio", 0));
        Assert.Equal((double)0.3f, p.GetDouble("absent", 0.3)); // the default is narrowed first
        Assert.Equal(0.1f, p.GetFloat("ratio", 0));
    }

    [Fact]
    public void Text_ints_and_deletes_round_trip_and_set_needSave()
    {
        using var t = DataTestRuntime.Scratch();
        var p = KorvGameProperty.Instance;
        Assert.False(KorvGameProperty.needSave);
        p.SetString("last_play_level_name", "hell", false);
        Assert.True(KorvGameProperty.needSave);
        Assert.Equal("hell", p.GetString("last_play_level_name", ""));
        p.Save();
        Assert.False(KorvGameProperty.needSave);
        // The Save above cleared the flag, so it can only be the delete that sets it again.
        p.Delete("last_play_level_name");
        Assert.True(KorvGameProperty.needSave);
        Assert.Equal("none", p.GetString("last_play_level_name", "none"));
        Assert.Equal("KorvGameLib.KorvGameProperty(Singleton)", p.sceneObject.name);
    }

    [Fact]
    public void Save_twice_in_a_row_flushes_once()
    {
        using var t = DataTestRuntime.Scratch();
        var p = KorvGameProperty.Instance;
        var store = t.Runtime.Platform.Prefs;
        p.SetInt("last_play_score", 3, false);
        p.Save();
        Assert.False(store.HasUnsavedChanges);
        // Writing to the store directly leaves needSave false, which is what makes the next Save
        // do nothing.
        store.SetInt("other", 1); // a change that did not go through the front
        p.Save();
        Assert.True(store.HasUnsavedChanges); // the second Save asked the store for nothing
    }

    [Fact]
    public void The_settings_record_is_only_there_once_assigned()
    {
        using var t = DataTestRuntime.Scratch();
        Assert.Null(KorvGameSettings.Instance);
        var record = new KorvGameSettings { androidCmsId = "cms" };
        Assert.Equal("app_small_icon", record.androidPushIconName);
        Assert.Equal(Color.white, record.androidPushColor);
        Assert.Equal("", record.iosKeychainSharing);
        KorvGameSettings.Instance = record;
        Assert.Same(record, KorvGameSettings.Instance);
    }
}
