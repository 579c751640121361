namespace GlimmerForge.Ads;

/// <summary>One ad event as the Ads screen lists it: the format, what happened, the thread it arrived on ("main" or "SDK"), the frame it was listed in, and whether it is a failure.</summary>
public sealed record AdEvent(string Format, string Text, string Thread, long Frame, bool Failure);
