/*
 * Holds the list of text keys a table must contain and checks a table against it. Load reads the
 * table and passes it to CheckRequired, which collects all the missing keys and throws once, so
 * the caller gets either a complete table or an exception. CheckRequired can also be called alone
 * on a table that is already in memory. Only the presence of keys is checked: a text that comes
 * back empty still falls to LocalizationManager.Translate, which shows the key in its place.
 */
using Mazelight.Platform.Localization;

namespace Mazelight.Presentation.Localization;

/// <summary>
/// The text keys the game's code names, so a table that lacks one is refused when it loads instead of
/// showing the key to the player. A test keeps the list in step with the code.
/// </summary>
public static class TextKeys
{
    /// <summary>
    /// Adding a key here makes every table without it fail to load, so its row has to go into the
    /// table along with it. Removing one lets a table without it load, and Translate then shows the
    /// bare key wherever it is still asked for. Copy the spelling exactly, since the styles are
    /// mixed: "Knight" is a key beside "knightSpecialDescription", and "Ok" stands apart from
    /// "ui_ok". The order matters only for the error message, which names missing keys in the order
    /// of this list.
    /// </summary>
    public static IReadOnlyList<string> Required { get; } =
    [
        "all_energy_notification", "all_energy_notification_title", "Barbarian", "barbarianSpecialDescription",
        "buy_counter", "choose_start_tile", "daily_reward_notification", "daily_reward_notification_title",
        "days_counter", "defence_counter", "game_character_exp", "game_status_defeated", "game_status_you_win",
        "ghost_woke", "Knight", "knightSpecialDescription", "Mage", "mageSpecialDescription", "menu_choose_level",
        "menu_difficulty_easy", "menu_difficulty_hard", "menu_difficulty_medium", "menu_energy_counter",
        "menu_level_counter", "menu_mode_tutorial", "menu_watch_energy", "menu_watch_gold",
        "mess_task_panel_antidote_pickup", "mess_task_panel_antidote_use", "mess_task_panel_block_active",
        "mess_task_panel_ghost_damage", "mess_task_panel_ghost_turn", "mess_task_panel_heal_pickup",
        "mess_task_panel_heal_use", "mess_task_panel_player_turn", "mess_task_panel_poisoned",
        "mess_task_panel_poisontrap_damage", "mess_task_panel_portal", "mess_task_panel_portal_to_portal",
        "mess_task_panel_ranger_ability", "mess_task_panel_regeneration", "mess_task_panel_sawtrap_blocked",
        "mess_task_panel_sawtrap_damage", "mess_task_panel_scroll_pickup", "mess_task_panel_scroll_use",
        "mess_task_panel_thief_ability", "mess_task_panel_torch_pickup", "mess_task_panel_torch_use",
        "mess_task_panel_tresure_pickup", "mess_task_panel_wall_stuck", "mess_task_panel_webtrap",
        "mess_task_panel_wizard_ability", "mess_task_panel_wizard_ability_empty",
        "mess_task_panel_wizard_ability_found_treasure", "no_internet_connection", "no_internet_daily",
        "no_reward_video", "Ok", "Ranger", "rangerSpecialDescription", "score_winscreen", "steps_counter", "Thief",
        "thiefSpecialDescription", "ui_another_life", "ui_close", "ui_continue", "ui_defeat", "ui_end_turn", "ui_exit",
        "ui_info_ghost_damage", "ui_info_ghost_speed", "ui_info_pike", "ui_info_poison", "ui_info_portal",
        "ui_info_web", "ui_language", "ui_language_name", "ui_leaderboard_levels", "ui_leaderboard_name",
        "ui_leaderboard_rank", "ui_level_up", "ui_loading", "ui_login", "ui_login_password", "ui_login_user",
        "ui_main_menu", "ui_more_coins_video", "ui_music", "ui_nick_account", "ui_nick_done", "ui_nick_placeholder",
        "ui_nick_title", "ui_no_thanks", "ui_ok", "ui_options", "ui_options_title", "ui_pause", "ui_play",
        "ui_save_failed", "ui_save_failed_disk_error", "ui_save_failed_disk_full", "ui_save_failed_read_only",
        "ui_score", "ui_sound", "ui_tutorial_antidote_bonus", "ui_tutorial_barbarian_ability", "ui_tutorial_challenge",
        "ui_tutorial_damage", "ui_tutorial_death", "ui_tutorial_ghost", "ui_tutorial_heal_potion_bonus",
        "ui_tutorial_knight_ability", "ui_tutorial_mage_ability", "ui_tutorial_pike", "ui_tutorial_pike_with_bonus",
        "ui_tutorial_poison", "ui_tutorial_poison_with_bonus", "ui_tutorial_portal", "ui_tutorial_portal_with_bonus",
        "ui_tutorial_ranger_ability", "ui_tutorial_scroll", "ui_tutorial_scroll_bonus", "ui_tutorial_skip_button",
        "ui_tutorial_step", "ui_tutorial_take_damage_from_ghost", "ui_tutorial_tap_tile", "ui_tutorial_thief_ability",
        "ui_tutorial_torch_bonus", "ui_tutorial_treasure", "ui_tutorial_try_again", "ui_tutorial_wall",
        "ui_tutorial_web", "ui_tutorial_web_with_bonus", "ui_tutorial_zoom", "ui_victory", "ui_watch_video", "Warrior",
        "warriorSpecialDescription",
        "ui_cancel", "ui_game_speed", "ui_reminders", "ui_hero_locked", "ui_heroes", "ui_interface_size", "ui_leaderboard_you", "ui_quit", "ui_quit_question", "ui_resume_question", "ui_give_up", "ui_save_replay", "ui_replay_saved", "ui_rate", "ui_rate_later", "ui_rate_text", "ui_reward_heal_potion", "ui_shop", "ui_start_bonuses", "ui_tutorial_menu_shop1", "ui_tutorial_menu_shop2", "ui_tutorial_menu_shop3", "ui_tutorial_menu_start", "ui_tutorial_menu_start_game",
        "ui_daily_bonus", "ui_collect",
        "ui_shop_tab_bonuses", "ui_shop_tab_energy", "ui_shop_tab_coins", "ui_bonus_heal_potion", "ui_bonus_antidote",
        "ui_bonus_scroll", "ui_bonus_torch", "ui_shop_bonus_pack", "ui_shop_owned", "ui_shop_free_potion", "ui_shop_take",
        "ui_shop_coins_earn",
    ];

    /// <summary>Loads the table and checks that it has every required key.</summary>
    /// <exception cref="InvalidDataException">The table is damaged or lacks keys; the message names the file and the keys.</exception>
    public static TextTable Load(string path)
    {
        var table = TextTable.Load(path);
        // The path is passed on only to be named in the message; the file is not opened again for
        // the check.
        CheckRequired(table, path);
        // Reached only when no key is missing, so callers need not repeat the check on the table
        // they get.
        return table;
    }

    /// <exception cref="InvalidDataException">The table lacks keys the game asks for.</exception>
    public static void CheckRequired(TextTable table, string source)
    {
        // Without this a null table would fail inside the query below with a less telling
        // exception.
        ArgumentNullException.ThrowIfNull(table);
        // ToList runs the query once and keeps the result, which the count and the message below
        // both use. Keys the table has beyond the list are not looked at, so a table with more
        // rows passes.
        var missing = Required.Where(k => !table.ContainsKey(k)).ToList();
        // All the gaps are reported together, so a table can be completed in one go. With "ui_ok"
        // and "ui_play" absent the message reads: missing keys the game asks for: "ui_ok",
        // "ui_play"; with one absent it says "key". The separator carries the inner quotes and the
        // template the outer two.
        if (missing.Count > 0)
            throw new InvalidDataException(
                $"{source}: missing key{(missing.Count == 1 ? "" : "s")} the game asks for: \"{string.Join("\", \"", missing)}\"; " +
                "add a row for each, with its text in all eleven languages.");
    }
}
