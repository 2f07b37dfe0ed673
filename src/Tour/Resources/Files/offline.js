// "Try again" asks the app to check the connection; the page says when it last asked.
(function () {
  var state = document.getElementById('state');
  document.getElementById('retry').addEventListener('click', function () {
    if (window.heritageTour && typeof window.heritageTour.postMessage === 'function') {
      window.heritageTour.postMessage('retry');
      state.textContent = 'Checking the connection\u2026 (' + new Date().toLocaleTimeString() + ')';
    } else {
      state.textContent = 'Close this page and open the place again.';
    }
  });
})();
