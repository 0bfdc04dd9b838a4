using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// The one-time request to accept two legal documents, a panel inside the splash's ready panel. The web-portal,
/// Steam and portal debug builds show the maker's documents, the phone builds those of Tallwick. Acceptance needs
/// the ticked opt-in box and the agree button, and is kept both on the device and in the settings record.
/// </summary>
public sealed class LegalScript(GameWorld world)
{
    public const string agreedKey = "Agreed";
    public const string path = "Canvas/splashScreen/connectionCompleteBg/agreement/bg/";

    public GameObject? agreementObj, vellmarObj, tallwickObj, agreeOptInTickObj;
    public Button? vellmarDoc1, vellmarDoc2, tallwickDoc1, tallwickDoc2, agreeOptInButton, agreeButton;
    public bool hasChecked;

    public void Initialize()
    {
        var e = world.Engine;
        var at = new ScenePath(e, path);
        agreementObj = e.Find("Canvas/splashScreen/connectionCompleteBg/agreement");
        agreementObj?.SetActive(false);
        vellmarObj = at.Find("vellmar");
        vellmarObj?.SetActive(false);
        tallwickObj = at.Find("tallwick");
        tallwickObj?.SetActive(false);
        var links = world.Config.Links;
        vellmarDoc1 = BindDocument("vellmar/doc1", links.vellmarTermsURL);
        vellmarDoc2 = BindDocument("vellmar/doc2", links.vellmarPrivacyURL);
        tallwickDoc1 = BindDocument("tallwick/doc1", links.tallwickLicenceURL);
        tallwickDoc2 = BindDocument("tallwick/doc2", links.tallwickPrivacyURL);
        agreeOptInButton = at.Get<Button>("agree_opt-in");
        agreeOptInButton?.AddListener(CheckUncheckOptIn);
        agreeOptInTickObj = at.Find("agree_opt-in/tick");
        agreeOptInTickObj?.SetActive(false);
        agreeButton = at.Get<Button>("agreeButton");
        agreeButton?.AddListener(AgreeToAgreement);
        if (agreeButton != null) agreeButton.Interactable = false;

        Button? BindDocument(string p, string url)
        {
            var obj = at.Find(p);
            var button = obj?.GetComponent<Button>();
            button?.AddListener(() => Link.OpenLink(world, obj!, url));
            return button;
        }
    }

    public void CheckForAgreements()
    {
        if (HasPlayerAgreedLocal())
        {
            // The account's record learns of the device's agreement.
            SaveAgreementValues();
            return;
        }
        if (HasPlayerAgreedAccount()) return;
        var build = world.BuildSettings;
        if (build.IsDesktopOrPortalBuild) vellmarObj?.SetActive(true);
        else if (build.PlayingOnMobile()) tallwickObj?.SetActive(true);
        agreementObj?.SetActive(true);
    }

    public bool HasPlayerAgreedLocal()
    {
        var prefs = world.Engine.Prefs;
        return prefs.HasKey(agreedKey) && bool.TryParse(prefs.GetString(agreedKey), out var agreed) && agreed;
    }

    public bool HasPlayerAgreedAccount() => world.SettingsScript.save.agreedToPolicies;

    public void SaveAgreementValues()
    {
        var prefs = world.Engine.Prefs;
        prefs.SetString(agreedKey, "true");
        prefs.Save();
        world.SettingsScript.save.agreedToPolicies = true;
    }

    public void CheckUncheckOptIn()
    {
        hasChecked = !hasChecked;
        agreeOptInTickObj?.SetActive(hasChecked);
        if (agreeButton != null) agreeButton.Interactable = hasChecked;
    }

    public void AgreeToAgreement()
    {
        agreementObj?.SetActive(false);
        SaveAgreementValues();
    }
}
