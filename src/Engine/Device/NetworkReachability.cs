namespace Orvanta.Engine.Device;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    None,
    CarrierData,
    LocalNetwork,
}
