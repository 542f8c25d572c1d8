/*
 * Names the analytics hub's base events; EventTracker repeats the first four as string constants,
 * so a renamed member has to be changed there too.
 */
namespace Service.Analytics;

/// <summary>Base events, sent under the member's name.</summary>
public enum EventName
{
    PageIn = 0,
    PageOut = 1,
    VE_Click = 2,
    VE_Show = 3,
    app_duration = 4,
    UF_PortalInfo = 5,
    ad_request = 6,
    ad_fill = 7,
    ad_show = 8,
    ad_click = 9,
    ad_startload = 10,
    ad_btmshow = 11,
    ad_trigger = 12,
    ad_start_show = 13,
    ad_client_init = 14,
    ad_client_init_finished = 15,
    ad_client_load = 16,
    launch_duration = 17,
}
