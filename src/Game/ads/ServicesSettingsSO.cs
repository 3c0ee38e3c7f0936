using System.Text.Json.Serialization;
using Engine;

namespace CaravanClash.Ads;

/// <summary>
/// Start-up settings of the outside services, stored as "settings/4. Services Settings.json": the attribution
/// developer key and store id (never logged), the attribution debug switch, the consent window and the
/// privacy-policy page.
/// </summary>
public sealed class ServicesSettingsSO
{
    public const string ResourceName = "4. Services Settings";
    public const int DevKeyLength = 22;

    [JsonInclude, JsonPropertyName("attributionDevKey")] internal string _attributionDevKey = "";
    [JsonInclude, JsonPropertyName("appStoreAppId")] internal string _appStoreAppId = "ENTER_IOS_APP_ID";
    [JsonInclude, JsonPropertyName("attributionDebug")] internal bool _attributionDebug;
    /// <summary>Ask for consent in the boot scene before the first level when the save holds none yet.</summary>
    [JsonInclude, JsonPropertyName("askConsentAtStart")] internal bool _askConsentAtStart;
    [JsonInclude, JsonPropertyName("privacyPolicyUrl")] internal string _privacyPolicyUrl = "";

    /// <summary>Whether the developer key has the expected form (22 letters and digits); attribution starts only then.</summary>
    [JsonIgnore] public bool HasValidDevKey { get; private set; }
    /// <summary>Whether the privacy address is an absolute http or https address.</summary>
    [JsonIgnore] public bool HasValidPrivacyUrl { get; private set; }

    public string GetAttributionDevKey => _attributionDevKey;
    public string GetAppStoreAppId => _appStoreAppId;
    public bool GetAttributionDebug => _attributionDebug;
    public bool GetAskConsentAtStart => _askConsentAtStart;
    public string GetPrivacyPolicyUrl => _privacyPolicyUrl;

    internal void Validate(string file, List<ContentError> errors)
    {
        _attributionDevKey ??= "";
        _appStoreAppId ??= "";
        _privacyPolicyUrl ??= "";
        HasValidDevKey = IsDevKey(_attributionDevKey);
        // The key itself never goes into a message.
        if (!HasValidDevKey)
            errors.Add(new ContentError(file, "$.attributionDevKey", $"must be {DevKeyLength} letters and digits, has {_attributionDevKey.Length} characters (attribution stays off)"));
        HasValidPrivacyUrl = Uri.TryCreate(_privacyPolicyUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
        if (!HasValidPrivacyUrl)
            errors.Add(new ContentError(file, "$.privacyPolicyUrl", "must be an absolute http or https address (the privacy button opens nothing)"));
    }

    internal static bool IsDevKey(string key)
    {
        if (key.Length != DevKeyLength) return false;
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>Settings made in code, already checked (tests and fallbacks).</summary>
    internal static ServicesSettingsSO Create(string devKey, string appStoreAppId = "ENTER_IOS_APP_ID", bool debug = false, bool askConsent = false, string privacyUrl = "https://example.com/privacy")
    {
        var s = new ServicesSettingsSO { _attributionDevKey = devKey, _appStoreAppId = appStoreAppId, _attributionDebug = debug, _askConsentAtStart = askConsent, _privacyPolicyUrl = privacyUrl };
        s.Validate("code", new List<ContentError>());
        return s;
    }
}
