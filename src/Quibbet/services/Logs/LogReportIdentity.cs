namespace Quibbet.Services.Logs;

/// <summary>What every report of one run carries besides its message.</summary>
/// <param name="secretKey">The shared key the server checks.</param>
/// <param name="deviceId">The device's unique identifier.</param>
/// <param name="sessionKey">The run's session key.</param>
/// <param name="appVersion">The application's version string.</param>
/// <param name="deviceModel">The device model.</param>
public sealed record LogReportIdentity(string secretKey, string deviceId, string sessionKey, string appVersion, string deviceModel);
