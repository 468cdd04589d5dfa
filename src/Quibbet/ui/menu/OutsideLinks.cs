namespace Quibbet.UI;

/// <summary>
/// The addresses of the six outside pages the about page opens. They are settings: each has a
/// default under the game's own domain and can be changed with an environment variable
/// (<see cref="Load"/>). Only http and https addresses are ever opened (see <see cref="Engine.Application.OpenURL"/>).
/// </summary>
public sealed class OutsideLinks
{
    /// <summary>The game's own site, under which every default lies.</summary>
    public const string Site = "https://quibbet.app";

    /// <summary>The environment variables that override each address.</summary>
    public const string PrivacyPolicyVariable = "QUIBBET_PRIVACY_URL";

    public const string TermsVariable = "QUIBBET_TERMS_URL";
    public const string PatchNotesVariable = "QUIBBET_PATCH_NOTES_URL";
    public const string ChatInviteVariable = "QUIBBET_CHAT_URL";
    public const string SocialVariable = "QUIBBET_SOCIAL_URL";
    public const string VideosVariable = "QUIBBET_VIDEOS_URL";

    /// <summary>The addresses in use.</summary>
    [ThreadStatic]
    private static OutsideLinks? s_current;

    public static OutsideLinks current
    {
        get => s_current ??= new OutsideLinks();
        set => s_current = value;
    }

    public string privacyPolicy { get; init; } = Site + "/privacy";
    public string termsOfService { get; init; } = Site + "/terms";
    public string patchNotes { get; init; } = Site + "/chat/patch-notes";
    public string chatInvite { get; init; } = Site + "/chat";
    public string socialProfile { get; init; } = Site + "/social";
    public string videoChannel { get; init; } = Site + "/videos";

    /// <summary>The defaults, with each address a variable sets (non-empty) in its place.</summary>
    public static OutsideLinks Load(Func<string, string?> environment)
    {
        var defaults = new OutsideLinks();
        string Pick(string variable, string fallback) => environment(variable) is { Length: > 0 } set ? set.Trim() : fallback;
        return new OutsideLinks
        {
            privacyPolicy = Pick(PrivacyPolicyVariable, defaults.privacyPolicy),
            termsOfService = Pick(TermsVariable, defaults.termsOfService),
            patchNotes = Pick(PatchNotesVariable, defaults.patchNotes),
            chatInvite = Pick(ChatInviteVariable, defaults.chatInvite),
            socialProfile = Pick(SocialVariable, defaults.socialProfile),
            videoChannel = Pick(VideosVariable, defaults.videoChannel),
        };
    }
}
