using Sawdust.Engine.Audio;

namespace Sawdust.Game.Music;

/// <summary>The music manager with its two sources on the music group and the playlists of content/config/music.json.</summary>
public static class MusicScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("musicPlaylist", () => MusicSystem.i != null ? MusicSystem.i.PlayingPlaylist() : null);
        var bank = b.content.music;
        // With a device to hear them, the tracks are made on worker threads while the game starts; without one, never.
        if (b.app.runtime.audio.deviceAvailable)
            foreach (var clip in bank.menuClips.Concat(bank.gameplayClips)) clip.Prepare();
        var music = b.AddSystem<MusicSystem>(m =>
        {
            m.tweenTime = bank.file.tweenTime;
            m.menuPlaylist = new Playlist { Name = "menu", Clips = bank.menuClips.ToList(), Volume = bank.file.menu.volume, Loop = bank.file.menu.loop };
            m.gameplayPlaylist = new Playlist { Name = "gameplay", Clips = bank.gameplayClips.ToList(), Volume = bank.file.gameplay.volume, Loop = bank.file.gameplay.loop };
        });
        AudioSource Source(string name)
        {
            var go = new GameObject(name, music.transform);
            var s = go.AddComponent<AudioSource>();
            s.outputAudioMixerGroup = b.content.musicGroup;
            s.loop = true;
            s.volume = 0;
            return s;
        }
        music.nextAudiosource = Source("Music Source A");
        music.previousAudiosource = Source("Music Source B");
    }
}
