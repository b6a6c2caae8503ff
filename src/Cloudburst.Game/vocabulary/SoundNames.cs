namespace Cloudburst.Game.Vocabulary;

/// <summary>
/// The names sounds and music tracks are stored and played by: the synthesiser makes a clip of each
/// name, the parts play them, and the host loads a track by its name.
/// </summary>
public static class SoundNames
{
    public const string Bomb = "sfx_bomb";
    public const string BossPhase = "sfx_boss_phase";
    public const string Click = "sfx_click";
    public const string Coin = "sfx_coin";
    public const string Damage = "sfx_damage";
    public const string EnemyShoot = "sfx_enemy_shoot";
    public const string ExplodeBig = "sfx_explode_big";
    public const string ExplodeSmall = "sfx_explode_small";
    public const string GameOver = "sfx_gameover";
    public const string Hit = "sfx_hit";
    public const string Laser = "sfx_laser";
    public const string Level = "sfx_level";
    public const string PowerUp = "sfx_powerup";
    public const string Shield = "sfx_shield";
    public const string Shoot = "sfx_shoot";
    public const string Warning = "sfx_warning";
    public const string Win = "sfx_win";

    public const string MusicBoss = "music_boss";
    public const string MusicLoop = "music_loop";
    public const string MusicMenu = "music_menu";
}
