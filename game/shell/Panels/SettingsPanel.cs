/*
 * Lays out the settings window in code and wires its controls to a SettingsManager, which handles
 * the presses. Build creates an inactive holder, adds the manager, hands it the mixer, toggles,
 * markers and language text, and only then activates the holder. Control positions are pixels from
 * the top-left corner of the inner paper that Window returns, not of the outer frame.
 */
using Scalo.Engine;
using Scalo.Engine.UI;
using Scalo.Game.Shell.Settings;
using Scalo.Game.Shell.Texts;
using static Scalo.Game.Shell.Panels.PanelKit;

namespace Scalo.Game.Shell.Panels;

/// <summary>Builds the settings panel: music and sound toggles, three quality levels with markers, the language with next and apply, save.</summary>
public static class SettingsPanel
{
    /// <summary>Panel size in pixels.</summary>
    public const float Width = 460, Height = 420;

    /// <summary>Builds the panel centred on <paramref name="parent"/>; its manager drives the game mixer.</summary>
    public static SettingsManager Build(RectTransform parent)
    {
        var holder = UiBuilder.Node("SettingsPanel", parent);
        holder.Stretch();
        // Stays inactive until the manager's references are assigned, so it does not wake with
        // unset fields; the activation has to remain after the wiring.
        holder.GameObject.SetActive(false);
        var paper = Window("Window", holder, Width, Height, ShellTexts.Get("settings"));
        var manager = holder.GameObject.AddComponent<SettingsManager>();
        manager.mixer = SoundManager.Mixer;

        manager.musicToggle = Place(UiBuilder.Toggle("Music", paper, ShellTexts.Get("music"), true), 30, 20, 180, 36);
        manager.soundToggle = Place(UiBuilder.Toggle("Sound", paper, ShellTexts.Get("sound"), true), 240, 20, 180, 36);

        Label("QualityTitle", paper, ShellTexts.Get("quality"), 30, 76, 300, 28);
        string[] levels = { "low", "medium", "high" };
        for (int i = 0; i < levels.Length; i++)
        {
            // Each lambda needs its own copy: capturing i would make all three buttons pass 3, its
            // value after the loop.
            int level = i;
            // Left edges fall at 30, 166 and 302, which leaves 12 pixels between the 124-pixel
            // buttons.
            var button = Button("Quality" + i, paper, ShellTexts.Get(levels[i]), 30 + i * 136, 108, 124, 44, () => manager.SetQuality(level));
            var mark = Place(UiBuilder.Panel("Checkmark", button.GetComponent<RectTransform>()!, Color.FromBytes(40, 140, 60)), 4, 36, 116, 5);
            // The strip lies on the button, so it must let presses through.
            mark.RaycastTarget = false;
            // Added in button order, so index i holds the marker of the button that passes i.
            manager.QualityCheckmarks.Add(mark.GameObject);
        }

        Label("LanguageTitle", paper, ShellTexts.Get("language"), 30, 172, 300, 28);
        var name = Place(UiBuilder.Panel("LanguageBox", paper, Color.White), 30, 204, 200, 44);
        manager.languageText = UiBuilder.Label("LanguageName", name.RectTransform, "", 20);
        manager.languageText.RectTransform.Stretch();
        Button("NextLanguage", paper, ShellTexts.Get("next"), 242, 204, 80, 44, manager.NextLanguage);
        Button("ApplyLanguage", paper, ShellTexts.Get("apply"), 330, 204, 100, 44, manager.ApplyLanguage);

        Button("Save", paper, ShellTexts.Get("save"), 130, 290, 200, 52, manager.SaveSettings, Color.FromBytes(120, 190, 120));
        holder.GameObject.SetActive(true);
        return manager;
    }
}
