/*
 * Holds ad settings: the child-directed tag starts Unspecified, the test device list empty.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified;
    public List<string> TestDeviceIds = new();
}
