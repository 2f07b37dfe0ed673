// Topic buttons show one part of the help at a time; the choice is told to the app so it can remember it.
(function () {
  var buttons = document.querySelectorAll('#topics button');
  var sections = document.querySelectorAll('section[data-topic]');

  function tell(text) {
    if (window.heritageTour && typeof window.heritageTour.postMessage === 'function') window.heritageTour.postMessage(text);
  }

  function show(topic) {
    buttons.forEach(function (b) { b.setAttribute('aria-pressed', String(b.dataset.topic === topic)); });
    sections.forEach(function (s) { s.hidden = topic !== 'all' && s.dataset.topic !== topic; });
    window.scrollTo(0, 0);
  }

  buttons.forEach(function (b) {
    b.addEventListener('click', function () { show(b.dataset.topic); tell('help:' + b.dataset.topic); });
  });
  show('all');
})();
