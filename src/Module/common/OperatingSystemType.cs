/*
 * Supplies the platform value that SystemInfo reports, which is Android on every machine.
 */
namespace Quolm.Common;

public enum OperatingSystemType
{
    Other = 0,
    MacOSX = 1,
    Windows = 2,
    Linux = 3,
    Android = 4,
    iOS = 5,
}
