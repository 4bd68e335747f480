namespace Device.Phone;

/// <summary>A discontinuous change of the true pose (a teleport): tracking sees it as a jump, not as motion.</summary>
public readonly record struct PhoneJump(PhonePose From, PhonePose To, int Sequence);
