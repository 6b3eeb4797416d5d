/*
 * Builds the full addresses used for API calls and web pages by joining fixed paths to two base
 * settings. The first property read creates one AddressTable from AppSettings.Operator, and later
 * reads share it. ResetAddresses drops that table, so the next read picks up the settings then in
 * force.
 */
using Tarvex.App.Config;

namespace Tarvex.App.Server;

/// <summary>
/// The operator's addresses: the REST API's endpoints and the web application's pages. The table is computed the
/// first time it is used, from the two base-address settings, and not recomputed afterwards.
/// </summary>
public static partial class DataHandler
{
    /// <summary>
    /// Null means not built yet. The table holds finished strings, so changed settings stay unseen
    /// until this is cleared.
    /// </summary>
    private static AddressTable? s_table;

    private static AddressTable Table => s_table ??= new AddressTable(AppSettings.Operator);

    /// <summary>Called when the settings in force change (start-up, tests), so the table follows them.</summary>
    internal static void ResetAddresses() => s_table = null;

    public static string IPConfig => Table.IPConfig;
    public static string H5Http => Table.H5Http;
    public static string URL_ForsmsLogin => Table.ForsmsLogin;
    public static string URL_ForpassWordLogin => Table.ForpassWordLogin;
    public static string URL_ResetPassWord => Table.ResetPassWord;
    public static string URL_GetVerifiCode => Table.GetVerifiCode;
    public static string URL_ForgetPasswordVerifiCode => Table.ForgetPasswordVerifiCode;
    public static string URL_GetARInfo => Table.GetARInfo;
    public static string URL_GetShare => Table.GetShare;
    public static string openCameraUrl => Table.OpenCamera;
    public static string openSetting => Table.OpenSetting;
    public static string URL_LoginToken => Table.LoginToken;
    public static string URL_CheckEqiupment => Table.CheckEquipment;
    /// <summary>
    /// The bare web base with no path added, the same string as H5Http.
    /// </summary>
    public static string URL_GetVersion => Table.H5Http;

    /// <summary>
    /// Bases are joined exactly as configured and each path brings its own leading slash, so a base
    /// ending in "/" would give "//auth/...".
    /// </summary>
    private sealed class AddressTable(OperatorSettings settings)
    {
        public readonly string IPConfig = settings.IPConfig;
        public readonly string H5Http = settings.H5Http;
        /// <summary>
        /// Only the grant type travels in the query; LoginBySms posts the code and phone as form
        /// fields.
        /// </summary>
        public readonly string ForsmsLogin = settings.IPConfig + "/auth/oauth/token?grant_type=sms";
        public readonly string ForpassWordLogin = settings.IPConfig + "/auth/oauth/token?grant_type=password";
        public readonly string ResetPassWord = settings.IPConfig + "/api/open/portal/v1/member/forgotPassword";
        /// <summary>
        /// Incomplete by itself: GetVerifiCode appends the escaped phone number, giving
        /// "...?cellPhone=13800000000".
        /// </summary>
        public readonly string GetVerifiCode = settings.IPConfig + "/auth/open/sendRegisterCode?cellPhone=";
        public readonly string ForgetPasswordVerifiCode = settings.IPConfig + "/api/open/portal/v1/member/getForgotPasswordCode";
        public readonly string GetARInfo = settings.IPConfig + "/api/open/portal/v1/chapter/findChapter";
        public readonly string GetShare = settings.IPConfig + "/api/portal/v1/sessionMsg/mySessionInfo/";
        /// <summary>
        /// From here on the base is the web application's, not the API's.
        /// </summary>
        public readonly string OpenCamera = settings.H5Http + "/manuallyCommit?id=";
        public readonly string OpenSetting = settings.H5Http + "/setting?data=";
        public readonly string LoginToken = settings.H5Http + "/index?type=app";
        /// <summary>
        /// Ends in an open query value, so text appended to it becomes the value of "equipment".
        /// </summary>
        public readonly string CheckEquipment = settings.H5Http + "/my?equipment=";
    }
}
