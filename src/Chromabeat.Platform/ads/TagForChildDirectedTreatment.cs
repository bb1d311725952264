/*
 * Child-directed choice; the enum's default value is False, not Unspecified.
 */
using System.Text.RegularExpressions;

namespace Chromabeat.Platform;

public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }
