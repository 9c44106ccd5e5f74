using Basics;

namespace Host;

public class PointLightManager : SingletonOjbect
{
}
