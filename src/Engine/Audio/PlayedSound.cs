namespace Orvanta.Engine.Audio;

/// <summary>One sound the game played: which, on which channel, how loud it came out (master, channel and mute applied), and in which frame.</summary>
public sealed record PlayedSound(string Name, AudioChannel Channel, float Volume, long Frame);
