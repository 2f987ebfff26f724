using Engine;

namespace Game;

/// <summary>
/// The billing carrier between the billing system and a store, and its factory. The base does
/// nothing; the store carrier drives the platform's purchasing service and sends every outcome to
/// the billing system's object as a message.
/// </summary>
public class BillingCarrierBase
{
    public static BillingCarrierType s_billing_carrier_type = BillingCarrierType.BCT_STORE;
    public static BillingCarrierBase? s_instance;

    /// <summary>Receiver of the result messages: the billing system stores its own object here when it starts.</summary>
    public static SceneObject? s_billing_system_go;

    /// <summary>The purchasing service has reported that it is ready.</summary>
    public static bool s_initalized;

    /// <summary>Initialisation has been asked for in this run.</summary>
    public static bool s_init_called;

    /// <summary>The carrier; the first call makes the store carrier.</summary>
    public static BillingCarrierBase GetInstance()
    {
        if (s_instance == null)
        {
            s_billing_carrier_type = BillingCarrierType.BCT_STORE;
            s_instance = new BillingCarrierStore();
        }
        return s_instance;
    }

    /// <summary>The billing system's object is there and active: messages sent to it now arrive.</summary>
    public static bool BillingSystemReachable => s_billing_system_go is { } go && go && go.ActiveInHierarchy;

    /// <summary>The billing system's object became active: what the carrier held for it is delivered now.</summary>
    public static void OnBillingSystemActive() => s_instance?.DeliverHeld();

    public static void ResetStatics()
    {
        s_billing_carrier_type = BillingCarrierType.BCT_STORE;
        s_instance = null;
        s_billing_system_go = null;
        s_initalized = false;
        s_init_called = false;
    }

    public virtual void InitializeAppMy()
    {
    }

    public virtual void DoBilling(string _item_id)
    {
    }

    public virtual void ShowMoreGames()
    {
    }

    public virtual bool IsMusicEnabled() => true;

    public virtual bool IsMusicVolumeControlledByCarrier() => false;

    public virtual string GetLocalizedPriceString(string _item_id) => " ";

    public virtual void RestoreTransactions()
    {
    }

    /// <summary>Delivers what waited for the billing system's object; the base holds nothing.</summary>
    protected virtual void DeliverHeld()
    {
    }

    /// <summary>Sends a result message to the billing system's object, without requiring a receiver; nothing without it.</summary>
    protected static void SendToBillingSystem(string _message, string? _argument)
    {
        if (s_billing_system_go is { } go && go)
        {
            if (_argument is null)
                go.SendMessage(_message, SendOptions.DontRequireReceiver);
            else
                go.SendMessage(_message, _argument, SendOptions.DontRequireReceiver);
        }
    }
}
