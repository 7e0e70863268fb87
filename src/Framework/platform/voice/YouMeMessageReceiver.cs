using System.Globalization;
using KernoEngine.Core;

/// <summary>
/// The scene object component the voice SDK sends its messages to. Event messages read "code,error,room,parameter";
/// the successes the scripts care about become their texts, everything else is ignored.
/// </summary>
public sealed class YouMeMessageReceiver : Behaviour
{
    public EventUtils.EventWithString? Callback;
    public EventUtils.EventWithString? RequsetPostCallBack;

    public void OnEvent(string strParam)
    {
        var parts = strParam.Split(',', 4);
        if (parts.Length < 4 || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
        {
            Log.Warning($"YouMeMessageReceiver: dropped a malformed voice event \"{strParam}\"");
            return;
        }
        var name = (YouMeEventCode)code switch
        {
            YouMeEventCode.InitOk => "InitSuccess",
            YouMeEventCode.JoinOk => "JoinRoomSuccess",
            YouMeEventCode.LeavedOne => "QuitRoomSuccess",
            YouMeEventCode.LeavedAll => "QuitAllRoomSuccess",
            YouMeEventCode.KickResult => "KickSuccess",
            YouMeEventCode.KickNotify => "BeKickedSuccess",
            _ => null,
        };
        if (name is null) return;
        Callback?.Invoke(code == (int)YouMeEventCode.InitOk ? "InitSuccess," : $"{name},{parts[2]},{parts[3]}");
    }

    /// <summary>The reply text of a REST request, for the scripts' REST-reply callback.</summary>
    public void OnRequestRestApi(string strParam) => RequsetPostCallBack?.Invoke(strParam);
}
