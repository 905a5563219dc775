// Temporary stand-ins until the shell and the backend client land on main; removed after merging.
using Vorbel.Engine;

namespace Vorbel.UI
{
    public class UISystem : Component
    {
        public void ShowProgressModal(string titleText, string bodyText) { }
        public void ShowInfoModal(string titleText, string bodyText) { }
        public void ShowInfoModal<T>(string titleText, string bodyText, Action<T> methodToCall, T methodParameter) { }
        public void CloseModal() { }
        public void SwitchScreen(string aScreenName) { }
    }

    public class UIColors { }
}

