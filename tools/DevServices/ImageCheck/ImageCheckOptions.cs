using KernoDevServices.Hosting;

namespace KernoDevServices.ImageCheck;

public sealed record ImageCheckOptions
{
    /// <summary>9 decimal digits.</summary>
    public string UserId { get; init; } = "";

    /// <summary>8 decimal digits.</summary>
    public string AppId { get; init; } = "";

    /// <summary>36 ASCII letters and digits.</summary>
    public string SecretId { get; init; } = "";

    /// <summary>32 ASCII letters and digits; the HMAC key of the signature.</summary>
    public string SecretKey { get; init; } = "";

    internal void Validate()
    {
        OptionsCheck.Require(OptionsCheck.IsDigits(UserId, 9), "ImageCheck.UserId", "9 decimal digits");
        OptionsCheck.Require(OptionsCheck.IsDigits(AppId, 8), "ImageCheck.AppId", "8 decimal digits");
        OptionsCheck.Require(OptionsCheck.IsLettersOrDigits(SecretId, 36), "ImageCheck.SecretId", "36 ASCII letters and digits");
        OptionsCheck.Require(OptionsCheck.IsLettersOrDigits(SecretKey, 32), "ImageCheck.SecretKey", "32 ASCII letters and digits");
    }
}
