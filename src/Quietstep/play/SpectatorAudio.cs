namespace Quietstep.Play;

/// <summary>The big screen's sound: interface sounds on one channel, by the phone's rules but without haptics.</summary>
public sealed class SpectatorAudio
{
    readonly SpectatorAudioResources resources;
    readonly InterfaceSoundPlayer player;

    /// <summary>On the given channel, or the interface channel of the client's sound device.</summary>
    public SpectatorAudio(ClientContext context, SpectatorAudioResources resources, IAudioChannel interfaceChannel = null)
    {
        this.resources = resources;
        InterfaceSource = interfaceChannel ?? context.Require<IAudioDevice>().Channel(AudioChannelKind.Interface);
        player = new InterfaceSoundPlayer(context, InterfaceSource);
    }

    public IAudioChannel InterfaceSource { get; }
    public long LastInterfaceSoundPlayFrame => player.lastInterfaceSoundPlayFrame;

    public void PlayInterfaceSound(InterfaceSound interfaceSound)
    {
        if (InterfaceSource.Volume <= 0f || resources == null) return;
        player.Play(interfaceSound, resources.GetClip(interfaceSound));
    }
}
