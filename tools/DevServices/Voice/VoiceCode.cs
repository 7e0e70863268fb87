/*
 * Names the numbers sent in the "code" field of voice control messages; clients see the values, so
 * renumbering changes the protocol.
 */
namespace KernoDevServices.Voice;

/// <summary>Result codes of the control answers (0 is success).</summary>
public static class VoiceCode
{
    public const int Success = 0;
    public const int InvalidParameter = 1;
    public const int NotLoggedIn = 2;
    public const int LoginRefused = 3;
    public const int NotInRoom = 4;
    public const int UnknownUser = 5;
    public const int Banned = 6;
    public const int UnknownCommand = 7;
}
